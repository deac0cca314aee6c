using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rivoreva.Tests.Shared;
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
    /// <summary>When set, the writer writes groups of <see cref="GroupSize"/> entries, each group one batch.</summary>
    public const string BatchVariable = "RIVOREVA_STORE_WRITER_BATCH";
    public const int GroupSize = 11;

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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(BatchVariable)))
        {
            // Go on from what an earlier writer left, so each run's groups are new values.
            int start = store.TryGet("g0", out var g) ? GenerationOf(g) + 1 : 0;
            for (int i = start; ; i++)
            {
                store.BeginBatch();
                for (int k = 0; k < GroupSize; k++) store.Set("g" + k, GroupValue(i, k));
                store.CommitBatch();
                output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            }
        }
        for (int i = 0; ; i++)
        {
            store.Set("k" + i, ValueOf(i));
            store.Set("counter", PrefValue.Of(i));
            output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    /// <summary>Entry <paramref name="k"/> of group <paramref name="i"/>: every kind, and texts long enough to span pages.</summary>
    public static PrefValue GroupValue(int i, int k) => (k % 3) switch
    {
        0 => PrefValue.Of(i.ToString(CultureInfo.InvariantCulture) + "|" + new string((char)('a' + k), 1500)),
        1 => PrefValue.Of(i),
        _ => PrefValue.Of(i + 0.5f),
    };

    public static int GenerationOf(PrefValue v) => v.Kind switch
    {
        PrefKind.String => int.Parse(v.Text!.AsSpan(0, v.Text!.IndexOf('|')), CultureInfo.InvariantCulture),
        PrefKind.Int => (int)v.Int,
        _ => (int)(v.Float - 0.5),
    };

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

    /// <summary>Starts the writer, waits until it has acknowledged write <paramref name="until"/> or later, kills it; the last number it acknowledged.</summary>
    private int RunAndKill(int until, bool batches)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(typeof(StoreWriterProcess).Assembly.Location);
        start.Environment[StoreWriterProcess.DirVariable] = dir.Path;
        if (batches) start.Environment[StoreWriterProcess.BatchVariable] = "1";
        // Kill at an arbitrary point of a run of writes, well after the first ones.
        int acknowledged = KilledChild.RunAndKill(start, until, "the writer");
        Assert.True(File.Exists(dir.Db + "-wal"), "the writer was killed with its journal still open");
        return acknowledged;
    }

    [Fact]
    public void Every_write_that_returned_before_the_writer_was_killed_is_found_after_reopening()
    {
        int acknowledged = RunAndKill(120, batches: false);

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

    [Fact]
    public void A_batch_killed_at_any_point_is_found_whole_old_or_new_never_mixed()
    {
        // Three writers in turn, each killed at another point of its run of groups.
        int previous = -1;
        foreach (int more in new[] { 30, 60, 90 })
        {
            int acknowledged = RunAndKill(previous + more, batches: true);
            using var store = SqlitePrefsStore.Open(dir.Path);
            Assert.IsType<SqlitePrefsStore>(store);
            var generations = Enumerable.Range(0, StoreWriterProcess.GroupSize).Select(k =>
            {
                Assert.True(store.TryGet("g" + k, out var v), $"entry g{k} is missing");
                return StoreWriterProcess.GenerationOf(v);
            }).ToArray();
            int g = generations[0];
            Assert.All(generations, x => Assert.Equal(g, x));
            for (int k = 0; k < StoreWriterProcess.GroupSize; k++)
            {
                store.TryGet("g" + k, out var v);
                Assert.Equal(StoreWriterProcess.GroupValue(g, k), v);
            }
            // Every acknowledged group committed; at most the one in flight at the kill went further.
            Assert.InRange(g, acknowledged, acknowledged + 1);
            previous = g;
        }
    }
}
