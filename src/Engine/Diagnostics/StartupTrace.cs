using System.Diagnostics;

namespace Rivoreva.Engine;

/// <summary>
/// Milestones of the start, printed to standard error as time since the process started when
/// RIVOREVA_STARTUP_TRACE=1. Off, a mark costs one branch. The lines are kept and printed with
/// <see cref="ReportSpent"/> (and at exit): writing to the console as they come would add its
/// own first-use cost to the very start being measured.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "RIVOREVA_STARTUP_TRACE";

    private static readonly bool enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly object gate = new();
    private static readonly List<(long Stamp, string Milestone)> marks = new();
    private static double lastMs;
    private static bool hooked;
    private static readonly Dictionary<string, (double Ms, int Count)> spent = new(StringComparer.Ordinal);

    public static bool Enabled => enabled;

    public static void Mark(string milestone)
    {
        if (!enabled) return;
        long stamp = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (!hooked)
            {
                hooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Flush();
            }
            marks.Add((stamp, milestone));
        }
    }

    private static void Flush()
    {
        lock (gate)
        {
            if (marks.Count == 0) return;
            // A mark is only a clock read; the time since the process started is worked out here.
            double nowMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            long nowStamp = Stopwatch.GetTimestamp();
            foreach (var (stamp, milestone) in marks)
            {
                double at = nowMs - Stopwatch.GetElapsedTime(stamp, nowStamp).TotalMilliseconds;
                Console.Error.WriteLine($"[startup] {at,8:F1} ms  (+{at - lastMs,7:F1})  {milestone}");
                lastMs = at;
            }
            marks.Clear();
        }
    }

    /// <summary>A timestamp for <see cref="Spent"/>; 0 when off.</summary>
    public static long Begin() => enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="began"/> to a named kind of work, reported with <see cref="ReportSpent"/>.</summary>
    public static void Spent(string kind, long began)
    {
        if (!enabled) return;
        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        lock (spent)
        {
            spent.TryGetValue(kind, out var s);
            spent[kind] = (s.Ms + ms, s.Count + 1);
        }
    }

    /// <summary>Prints the milestones so far and the time spent on each kind of work.</summary>
    public static void ReportSpent()
    {
        if (!enabled) return;
        Flush();
        lock (spent)
        {
            foreach (var (kind, (ms, count)) in spent.OrderByDescending(e => e.Value.Ms))
                Console.Error.WriteLine($"[startup]   {kind}: {ms:F1} ms in {count}");
        }
    }
}
