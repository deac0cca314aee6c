using System.Globalization;
using System.Runtime;

namespace Rivoreva.Engine;

/// <summary>
/// What the process holds, as one line: resident and peak resident memory (from /proc where there
/// is one), the managed heap and what the collector has committed, collections per generation and
/// the collector's mode. Printed at the end of a run when RIVOREVA_MEMORY_REPORT=1.
/// </summary>
public static class MemoryReport
{
    public const string Variable = "RIVOREVA_MEMORY_REPORT";

    public static bool Enabled => Environment.GetEnvironmentVariable(Variable) == "1";

    public static string Line(int frames)
    {
        var gc = GC.GetGCMemoryInfo();
        double mb = 1024 * 1024;
        string rss = FromProc("VmRSS:") is { } r ? $"{r / 1024.0:F1}" : $"{Environment.WorkingSet / mb:F1}";
        string peak = FromProc("VmHWM:") is { } p ? $"{p / 1024.0:F1}" : "?";
        return string.Create(CultureInfo.InvariantCulture,
            $"memory after {frames} frames: rss {rss} MB, peak rss {peak} MB, managed heap {GC.GetTotalMemory(false) / mb:F1} MB, " +
            $"committed {gc.TotalCommittedBytes / mb:F1} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, " +
            $"{(GCSettings.IsServerGC ? "server" : "workstation")} gc{(gc.Concurrent ? ", concurrent" : "")}");
    }

    /// <summary>A kB figure of /proc/self/status, or null off Linux.</summary>
    private static long? FromProc(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var digits = new string(line.AsSpan(key.Length).Trim().ToString().TakeWhile(char.IsDigit).ToArray());
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
