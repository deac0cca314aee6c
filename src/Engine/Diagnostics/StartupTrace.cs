using System.Diagnostics;

namespace Rivoreva.Engine;

/// <summary>
/// Milestones of the start, printed to standard error as time since the process started when
/// RIVOREVA_STARTUP_TRACE=1. Off, a mark costs one branch.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "RIVOREVA_STARTUP_TRACE";

    private static readonly bool enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static double last;
    private static readonly Dictionary<string, (double Ms, int Count)> spent = new(StringComparer.Ordinal);

    public static bool Enabled => enabled;

    public static void Mark(string milestone)
    {
        if (!enabled) return;
        double now = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine($"[startup] {now,8:F1} ms  (+{now - last,7:F1})  {milestone}");
        last = now;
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

    public static void ReportSpent()
    {
        if (!enabled) return;
        lock (spent)
        {
            foreach (var (kind, (ms, count)) in spent.OrderByDescending(e => e.Value.Ms))
                Console.Error.WriteLine($"[startup]   {kind}: {ms:F1} ms in {count}");
        }
    }
}
