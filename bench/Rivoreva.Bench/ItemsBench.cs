/*
 * Lays out 64 look positions in a row and times three versions of the same short ray over them:
 * the player's CheckingRay, the engine's all-hits query with a sort, and the bare tree ray with a
 * sort. The scene must be built and stepped for one frame before the first measurement. Measure
 * gives time and bytes per call, Report sets each against the bare ray, and the exit code depends
 * on the bytes of the player's ray alone.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Rivoreva.Engine;
using Rivoreva.Game;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Bench;

/// <summary>
/// The look ray the player casts every frame (3 units, every hit sorted, "GetInfo" to each object
/// up to the first wall) beside a bare Jitter2 all-hits ray of the same length and sort, measured
/// in the same run, with the bytes each look allocates once warm. 64 look positions: an item
/// 2 units ahead, every other one behind a pane on the wall layer, among 300 static boxes.
/// Run: dotnet run -c Release --project bench/Rivoreva.Bench -- items [--quick]
/// </summary>
public sealed class ItemsBench : IBench
{
    public string Name => "items";
    public string Description => "the per-frame look ray (GetInfo to items up to a wall) against a raw Jitter2 ray";

    /// <summary>
    /// Must stay a power of two: i &amp; (Stations - 1) stands in for the remainder, so look 65
    /// uses position 1.
    /// </summary>
    private const int Stations = 64;
    /// <summary>
    /// Sets the length of the two comparison rays; CheckingRay takes no length, so a change there
    /// has to be matched here.
    /// </summary>
    private const float Reach = 3f;

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int looks = quick ? 50_000 : 500_000;
        Log.ToConsole = false;
        World.CreateNew();
        Velmar.Clear();
        var pw = PhysicsWorld.Current;

        // The fixed seed gives the same boxes on each run. Their centres start at z = 8 and they
        // reach at most 1.5 towards the row, so the nearest face is at 6.5, beyond the rays' end
        // at z = 3: they fill the tree without being hit.
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var box = new GameObject("box" + i);
            box.Transform.Position = new Vector3(-60f + (float)rng.NextDouble() * 120f, 0.5f, 8f + (float)rng.NextDouble() * 40f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f + (float)rng.NextDouble() * 2f);
        }
        var origins = new Vector3[Stations];
        var items = new ItemData[Stations];
        for (int k = 0; k < Stations; k++)
        {
            // Positions run from x = -63 to 63, 2 units apart, so a 1-unit pane covers its own
            // item and not the neighbour's.
            origins[k] = new Vector3(-63f + k * 2f, 1.6f, 0f);
            var item = new GameObject("item" + k).AddComponent<ItemData>();
            item.ItemName = "Item " + k;
            item.Transform.Position = origins[k] + new Vector3(0f, 0f, 2f);
            item.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            items[k] = item;
            if (k % 2 == 1)
            {
                var pane = new GameObject("pane" + k) { Layer = GameLayers.Project };
                pane.Transform.Position = origins[k] + new Vector3(0f, 0f, 1f);
                pane.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.05f);
            }
        }
        var player = new GameObject("player") { Layer = GameLayers.Player };
        var rays = player.AddComponent<FPSRayActive>();
        World.Current.Frame(0.02f); // start-up: the wall layer resolved, everything in the tree

        var dir = Vector3.UnitZ;
        var ours = Measure(looks, i => rays.CheckingRay(origins[i & (Stations - 1)], dir));
        // Counted straight after the look pass; 32 of the 64 items have no pane in front.
        int seen = items.Count(it => it.ShowInfo);

        var hits = new RaycastHit[32];
        var engine = Measure(looks, i =>
        {
            int n = Phys.RaycastNonAlloc(origins[i & (Stations - 1)], dir, hits, Reach);
            // Sorts the first n entries, since the rest of the reused buffer holds hits from
            // earlier looks.
            hits.AsSpan(0, n).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        });

        var tree = pw.J.DynamicTree;
        var collector = new RawHits();
        // The delegate is created once; passing collector.Add inside the loop would allocate on
        // each ray.
        DynamicTree.RayCastFilterPost collect = collector.Add;
        var raw = Measure(looks, i =>
        {
            collector.Count = 0;
            tree.RayCast(origins[i & (Stations - 1)].ToJ(), dir.ToJ(), Reach, null, collect, out _, out _, out _);
            Array.Sort(collector.Lambdas, 0, collector.Count);
        });

        Console.WriteLine($"items bench: {Stations} look positions (half behind a wall-layer pane), 300 boxes, {looks:N0} looks; items labelled: {seen} of {Stations}");
        Console.WriteLine($"{"query",-34} {"ns/op",9} {"vs raw",8} {"bytes/op",9}");
        Report("CheckingRay (look ray + GetInfo)", ours, raw);
        Report("engine all-hits ray + sort", engine, raw);
        Report("raw Jitter2 all-hits ray + sort", raw, raw);
        // One frame at 60 fps is 16,666,667 ns, so a look of 1000 ns is printed as 0.0060 %.
        Console.WriteLine($"  the look ray costs {ours.Nanoseconds / 1000.0:F2} µs a frame, {ours.Nanoseconds / 16_666_667.0 * 100:F4} % of a 60 fps frame");
        // The limit is an average: over 500,000 looks, up to 250,000 bytes in all still pass.
        return ours.BytesPerOp > 0.5 ? 1 : 0; // a steady look must not allocate
    }

    private sealed class RawHits
    {
        public float[] Lambdas = new float[64];
        public int Count;

        public bool Add(DynamicTree.RayCastResult r)
        {
            // Hits past the 64th are dropped, because growing the array would allocate during the
            // measurement.
            if (Count < Lambdas.Length) Lambdas[Count++] = r.Lambda;
            // Refusing each hit keeps the tree from settling on a nearest one, so the ray goes on
            // to report the others.
            return false;
        }
    }

    private readonly record struct Result(double Nanoseconds, double BytesPerOp);

    private static Result Measure(int count, Action<int> op)
    {
        // Up to 5000 unmeasured calls first, so one-time costs such as JIT compilation and
        // first-use buffers stay out of the result.
        for (int i = 0; i < Math.Min(count, 5000); i++) op(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(sw.Elapsed.TotalNanoseconds / count, bytes / (double)count);
    }

    private static void Report(string name, Result r, Result raw)
        => Console.WriteLine($"{name,-34} {r.Nanoseconds,9:F0} {r.Nanoseconds / raw.Nanoseconds,7:F2}x {r.BytesPerOp,9:F1}");
}
