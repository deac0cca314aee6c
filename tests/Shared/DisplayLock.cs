using Xunit;

namespace Rivoreva.Tests.Shared;

/// <summary>
/// The display for a windowed test: the test reports itself skipped where there is none, and only
/// one test process at a time opens a window (two test hosts drawing on one X server at once have
/// been seen to crash one of them).
/// </summary>
internal static class DisplayLock
{
    /// <summary>Skips the calling test without a display; otherwise waits for the display and holds it until disposed.</summary>
    public static FileStream Take()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display (run the tests under xvfb-run for the windowed checks)");
        string path = Path.Combine(Path.GetTempPath(), "rivoreva-display.lock");
        for (int i = 0; ; i++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (i < 1200)
            {
                Thread.Sleep(100);
            }
        }
    }
}

/// <summary>Tests that cannot share the process with others running at the same time: they run alone, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    /// <summary>Windows and the GPU, the console, the log file, the app run in-process.</summary>
    public const string Name = "process-wide";
}
