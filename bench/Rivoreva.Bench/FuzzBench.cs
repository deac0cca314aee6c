/*
 * Loads the sound scene files for a baseline time, then draws damaged inputs one by one from a
 * seeded ContentFuzzer and records how each load ended and how long it took. The loop gathers
 * times, counts per kind of damage and samples of process memory, and the report sets the slow end
 * against the baseline median. The exit code is 1 if any input threw or took over a second.
 */
using System.Diagnostics;
using System.Globalization;
using Rivoreva.Engine;
using Rivoreva.Fuzz;

namespace Rivoreva.Bench;

/// <summary>
/// The content loader against many damaged copies of the shipped files: every input must end in the
/// loader's own problems, within a second, without the process's memory running away. Prints the
/// count, the slowest inputs against the median of sound files, and the peak memory.
/// </summary>
public sealed class FuzzBench : IBench
{
    public string Name => "fuzz";
    public string Description => "content loader fuzzing: fuzz [COUNT=20000] [SEED=1]";

    public int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        // Referring to a game type brings its assembly into the process before any content is
        // loaded.
        _ = typeof(Rivoreva.Game.GameManager);
        Log.ToConsole = false;
        var root = ContentLibrary.FindRoot() ?? throw new DirectoryNotFoundException("no content folder");
        using var fuzz = new ContentFuzzer(root, seed);

        // Baseline: the sound shipped files loaded the same way.
        var baseline = new List<double>();
        foreach (var f in Directory.GetFiles(Path.Combine(root, "scenes"), "*.yaml"))
            for (int i = 0; i < 5; i++) baseline.Add(fuzz.Load("sound", File.ReadAllText(f), ContentFuzzer.FileKind.Scene).Elapsed.TotalMilliseconds);
        baseline.Sort();
        // Takes the upper middle value when the count is even; at least one scene file must exist.
        double median = baseline[baseline.Count / 2];

        var times = new List<double>(count);
        var byKind = new Dictionary<string, (int N, double Max)>();
        int thrown = 0, over = 0;
        long peak = 0;
        var proc = Process.GetCurrentProcess();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var o = fuzz.Next();
            double ms = o.Elapsed.TotalMilliseconds;
            times.Add(ms);
            // Combined damage is filed under its first part, so "a+b" counts as "a". Each entry
            // keeps a count and the slowest time.
            string kind = o.Kind.Split('+')[0];
            byKind[kind] = byKind.TryGetValue(kind, out var k) ? (k.N + 1, Math.Max(k.Max, ms)) : (1, ms);
            if (o.Thrown is not null)
            {
                thrown++;
                if (thrown <= 3) Console.WriteLine($"THROWN ({o.Kind}): {o.Thrown.GetType().Name}: {o.Thrown.Message}");
            }
            if (ms > 1000)
            {
                over++;
                // Keeps the text of the first three slow inputs in the working directory for
                // replay; a later run overwrites them.
                if (over <= 3) File.WriteAllText($"fuzz-slow-{over}.yaml", o.Text);
            }
            if (i % 200 == 0)
            {
                // Process caches its figures until Refresh, so each sample needs one.
                proc.Refresh();
                peak = Math.Max(peak, proc.WorkingSet64);
            }
        }
        proc.Refresh();
        // The system's own peak also covers spikes between two samples.
        peak = Math.Max(peak, Math.Max(proc.WorkingSet64, proc.PeakWorkingSet64));
        times.Sort();
        Console.WriteLine($"fuzz: {count} inputs (seed {seed}) in {sw.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"  exceptions: {thrown}; inputs over 1 s: {over}");
        // With 20000 sorted times the median is index 10000 and p99 is index 19800; count must be
        // at least 1.
        Console.WriteLine($"  time per input: median {times[count / 2]:F2} ms, p99 {times[(int)(count * 0.99)]:F2} ms, max {times[^1]:F1} ms");
        Console.WriteLine($"  against loading a sound scene (median {median:F2} ms): p99 x{times[(int)(count * 0.99)] / median:F1}, max x{times[^1] / median:F1}");
        foreach (var (kind, (n, max)) in byKind.OrderBy(k => k.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {kind,-9} {n,6} inputs, slowest {max:F1} ms");
        Console.WriteLine($"  peak working set: {peak / (1024 * 1024)} MB");
        // Peak memory is printed but does not affect the exit code.
        return thrown == 0 && over == 0 ? 0 : 1;
    }
}
