using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Xunit;

namespace Rivoreva.Engine.Tests.Persistence;

/// <summary>
/// The test assembly doubles as a small writer program: started with the store directory in
/// <see cref="DirVariable"/>, it writes entries forever and prints the number of each write
/// once the store has returned from it.
/// </summary>
internal static class StoreWriterProcess
{
    public const string DirVariable = "RIVOREVA_STORE_WRITER_DIR";

#pragma warning disable CA2255 // the writer must take over before the test framework's empty entry point runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfAsked()
    {
        string? dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Log.ToConsole = false;
        var store = SqlitePrefsStore.Open(dir);
        var output = Console.Out;
        for (int i = 0; ; i++)
        {
            store.Set("k" + i, ValueOf(i));
            store.Set("counter", PrefValue.Of(i));
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    public static PrefValue ValueOf(int i) => (i % 3) switch
    {
        0 => PrefValue.Of("text " + i),
        1 => PrefValue.Of(i * 7),
        _ => PrefValue.Of(i * 0.25f),
    };
}

public sealed class KilledWriterTests : IDisposable
{
    private readonly StoreDir dir = new();

    public KilledWriterTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Every_write_that_returned_before_the_writer_was_killed_is_found_after_reopening()
    {
        string assembly = typeof(StoreWriterProcess).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        start.Environment[StoreWriterProcess.DirVariable] = dir.Path;

        int acknowledged = -1;
        using (var child = Process.Start(start)!)
        {
            try
            {
                // Kill at an arbitrary point of a run of writes, well after the first ones.
                while (acknowledged < 120)
                {
                    string? line = child.StandardOutput.ReadLine();
                    Assert.True(line is not null, "the writer ended on its own");
                    // Anything else the runtime prints is not an acknowledgement.
                    if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) acknowledged = n;
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        Assert.True(File.Exists(dir.Db + "-wal"), "the writer was killed with its journal still open");

        using var store = SqlitePrefsStore.Open(dir.Path);
        Assert.IsType<SqlitePrefsStore>(store);
        // Writes run in order, so what survived is an unbroken run that covers every acknowledged one.
        int last = -1;
        while (store.TryGet("k" + (last + 1), out var v))
        {
            last++;
            Assert.Equal(StoreWriterProcess.ValueOf(last), v);
        }
        Assert.True(last >= acknowledged, $"{acknowledged + 1} writes returned before the kill, only {last + 1} survived");
        Assert.False(store.TryGet("k" + (last + 2), out _));
        Assert.True(store.TryGet("counter", out var counter));
        Assert.InRange(counter.Int, last - 1, last);
    }
}
