/*
 * Times queries on one generated level twice, through the engine's physics layer and straight on
 * the Jitter2 tree inside the same PhysicsWorld, so that the difference is the layer's own cost.
 * Run builds the level and steps the world once before anything is queried, then passes each query
 * as a lambda to Measure; Report prints a pair of results, while queries with no raw twin print
 * their own row. The lambdas share the ray arrays, buffers and hit counters held in Run. The
 * player and the falling balls are added only after the ray and overlap timings, which therefore
 * see the bare level.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Rivoreva.Engine;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Bench;

/// <summary>
/// Queries through our physics layer beside the same queries made straight on Jitter2, in a level
/// of 500 static boxes: first-hit rays, all-hit rays, character-controller moves; plus the
/// allocation per query once warm. Run: dotnet run -c Release --project bench/Rivoreva.Bench -- physics [--quick]
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "ray casts, all-hit rays and controller moves against raw Jitter2 (500 static boxes)";

    private const int Boxes = 500;
    private const float RayLength = 50f;

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int rays = quick ? 20_000 : 200_000;
        int moves = quick ? 5_000 : 50_000;
        Log.ToConsole = false;

        World.CreateNew();
        var pw = PhysicsWorld.Current;
        BuildLevel();
        World.Current.Frame(0.02f); // one step: everything synced
        // The count must stay a power of two: the lambdas wrap with i & 4095, so operation 4097
        // reuses ray 1.
        var (origins, directions) = MakeRays(4096);

        Console.WriteLine($"physics bench: {Boxes} static boxes, {pw.BodyCount} bodies, {origins.Length} distinct rays of {RayLength} units");
        Console.WriteLine($"{"query",-26} {"ours/s",12} {"raw/s",12} {"overhead",9} {"bytes/op",9}");

        // ---- first hit ----
        int hits = 0;
        // The counter also takes in Measure's warm-up calls, but the raw side warms up equally, so
        // the two totals can be compared.
        var ours = Measure(rays, i =>
        {
            if (Phys.Raycast(origins[i & 4095], directions[i & 4095], out _, RayLength)) hits++;
        });
        var tree = pw.J.DynamicTree;
        int rawHits = 0;
        var raw = Measure(rays, i =>
        {
            if (tree.RayCast(origins[i & 4095].ToJ(), directions[i & 4095].ToJ(), RayLength, null, null, out _, out _, out _)) rawHits++;
        });
        Report("Raycast", ours, raw);
        if (hits != rawHits) Console.WriteLine($"  note: {hits} hits through ours, {rawHits} raw (ours skips rays starting inside a box)");

        // ---- all hits ----
        var buffer = new RaycastHit[64];
        long allOurs = 0;
        ours = Measure(rays, i => allOurs += Phys.RaycastNonAlloc(origins[i & 4095], directions[i & 4095], buffer, RayLength));
        var rawCollector = new RawAllHits();
        // Made once, outside the lambda, so that no delegate is created for each ray.
        DynamicTree.RayCastFilterPost collect = rawCollector.Add;
        long allRaw = 0;
        raw = Measure(rays, i =>
        {
            // Without the reset the 256 slots would fill up over the first rays and later ones
            // would record nothing.
            rawCollector.Count = 0;
            tree.RayCast(origins[i & 4095].ToJ(), directions[i & 4095].ToJ(), RayLength, null, collect, out _, out _, out _);
            // Hits arrive in the order the tree is walked, not by distance; only the first Count
            // entries belong to this ray.
            Array.Sort(rawCollector.Lambdas, 0, rawCollector.Count);
            allRaw += rawCollector.Count;
        });
        Report("RaycastNonAlloc (all)", ours, raw);
        // The returned array is dropped at once, so its size shows up in the bytes per operation.
        var allocating = Measure(rays / 4, i => Phys.RaycastAll(origins[i & 4095], directions[i & 4095], RayLength));
        Console.WriteLine($"{"RaycastAll (allocates)",-26} {allocating.PerSecond,12:N0} {"",12} {"",9} {allocating.BytesPerOp,9:N0}");
        Console.WriteLine($"  hits per ray: ours {allOurs / (double)rays:F2}, raw {allRaw / (double)rays:F2}");

        // ---- overlaps ----
        var colliders = new Collider[64];
        ours = Measure(rays / 4, i => Phys.OverlapSphereNonAlloc(origins[i & 4095], 2f, colliders));
        Console.WriteLine($"{"OverlapSphereNonAlloc r=2",-26} {ours.PerSecond,12:N0} {"",12} {"",9} {ours.BytesPerOp,9:N0}");

        // ---- character controller ----
        // A walk in circles among the boxes, starting from a clear spot; it meets walls, steps and corners.
        var start = ClearSpot();
        var player = new GameObject("player") { Layer = Rivoreva.Game.GameLayers.Player };
        player.Transform.Position = start;
        var cc = player.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        World.Current.Frame(0.02f);
        cc.Move(new Vector3(0f, -0.3f, 0f));
        var walk = MakeWalk(1024);
        ours = Measure(moves, i =>
        {
            // Back to the start each time the 1024-step walk begins again, so drift from
            // collisions does not build up over the run.
            if ((i & 1023) == 0) player.Transform.Position = start;
            cc.Move(walk[i & 1023]);
        });
        // The same capsule swept straight on Jitter: up by the step offset, sideways, down again.
        var q = JQuaternion.Identity;
        var capsuleAt = start + new Vector3(0f, 1f, 0f);
        raw = Measure(moves, i =>
        {
            var step = walk[i & 1023];
            var p = capsuleAt.ToJ();
            var up = new JVector(0f, 0.3f, 0f);
            var side = new JVector(step.X, 0f, step.Z);
            // Undoes the 0.3 rise and adds the walk's own drop: -0.304 - 0.3 = -0.604.
            var down = new JVector(0f, step.Y - 0.3f, 0f);
            tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in up, 1f, null, null, out _, out _, out _, out _, out _);
            tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in side, 1f, null, null, out _, out _, out _, out _, out _);
            tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in down, 1f, null, null, out _, out _, out _, out _, out _);
        });
        Report("CharacterController.Move", ours, raw);
        Console.WriteLine("  raw = the three capsule sweeps of a move, without filters, slides, steps or depenetration");

        // ---- a physics step with bodies falling onto the level ----
        for (int i = 0; i < 50; i++)
        {
            var ball = new GameObject("ball" + i);
            // Ten balls to a row, five rows, each row one unit higher since i / 10 is a whole
            // number: ball 23 starts at (-8, 8, 0).
            ball.Transform.Position = new Vector3(-20f + (i % 10) * 4f, 6f + i / 10, -10f + (i / 10) * 5f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }
        World.Current.Frame(0.02f);
        int steps = quick ? 100 : 500;
        // The warm-up calls advance the simulation too: a quick run makes 100 steps, two simulated
        // seconds, before the 100 that are timed.
        var stepping = Measure(steps, _ => pw.Step(0.02f));
        Console.WriteLine($"{"Step (500 static, 50 bodies)",-26} {stepping.PerSecond,12:N0} {"",12} {"",9} {stepping.BytesPerOp,9:N0}   {1000.0 / stepping.PerSecond:F3} ms per step");
        return 0;
    }

    private sealed class RawAllHits
    {
        public float[] Lambdas = new float[256];
        public int Count;

        public bool Add(DynamicTree.RayCastResult r)
        {
            // Hits past the 256th are dropped rather than growing the array, which would allocate
            // during the timing.
            if (Count < Lambdas.Length) Lambdas[Count++] = r.Lambda;
            // Rejecting the hit makes the tree carry on to the next one; accepting it would
            // shorten the ray and hide what lies further off.
            return false;
        }
    }

    private readonly record struct Result(double PerSecond, double BytesPerOp);

    private static Result Measure(int count, Action<int> op)
    {
        for (int i = 0; i < Math.Min(count, 2000); i++) op(i); // warm up
        // Counts this thread only, so allocations by worker threads are not seen. The stopwatch
        // made next is included, but spread over the operations it is too small to show in whole
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(count / sw.Elapsed.TotalSeconds, bytes / (double)count);
    }

    /// <summary>
    /// The overhead is how many times faster the raw side ran: 2,000,000 raw against 1,600,000 ours
    /// prints 1.25x. The bytes are those of our side alone.
    /// </summary>
    private static void Report(string name, Result ours, Result raw)
        => Console.WriteLine($"{name,-26} {ours.PerSecond,12:N0} {raw.PerSecond,12:N0} {raw.PerSecond / ours.PerSecond,8:F2}x {ours.BytesPerOp,9:N0}");

    private static void BuildLevel()
    {
        var rng = new Random(1234);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        // One fewer than Boxes, because the floor is itself one of the 500. The seed is fixed, so
        // adding or reordering a random draw changes the whole level.
        for (int i = 0; i < Boxes - 1; i++)
        {
            var go = new GameObject("box" + i) { Layer = i % 7 == 0 ? Rivoreva.Game.GameLayers.Project : Layers.Default };
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.2f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f);
            // Half the height as centre rests the box on y = 0, the top of the floor.
            go.Transform.Position = new Vector3(-50f + (float)rng.NextDouble() * 100f, size.Y * 0.5f, -50f + (float)rng.NextDouble() * 100f);
            go.Transform.Rotation = MathX.Euler(0f, (float)rng.NextDouble() * 90f, 0f);
            go.AddComponent<BoxCollider>().Size = size;
        }
    }

    private static (Vector3[] Origins, Vector3[] Directions) MakeRays(int n)
    {
        var rng = new Random(99);
        var o = new Vector3[n];
        var d = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            o[i] = new Vector3(-45f + (float)rng.NextDouble() * 90f, 0.3f + (float)rng.NextDouble() * 2f, -45f + (float)rng.NextDouble() * 90f);
            float a = (float)rng.NextDouble() * MathF.Tau;
            // Unit length matters: the raw tree measures its limit in multiples of the direction,
            // so only then does RayLength mean 50 units on both sides.
            d[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.2f + (float)rng.NextDouble() * 0.3f, MathF.Sin(a)));
        }
        return (o, d);
    }

    private static Vector3 ClearSpot()
    {
        for (int k = 0; k < 2500; k++)
        {
            // A 50 by 50 grid 1.8 apart, x running fastest: k = 51 gives x = z = -43.2.
            var spot = new Vector3(-45f + (k % 50) * 1.8f, 0.02f, -45f + (k / 50) * 1.8f);
            if (!Phys.CheckCapsule(spot + new Vector3(0f, 0.5f, 0f), spot + new Vector3(0f, 1.5f, 0f), 0.7f)) return spot;
        }
        return new Vector3(0f, 0.02f, 0f);
    }

    private static Vector3[] MakeWalk(int n)
    {
        // Walking at 5 units per second in a slowly turning direction, pressed to the ground.
        var w = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * 0.01f;
            // Steps of 0.1 turning 0.01 radians each trace a circle of radius 10 where nothing
            // blocks; 1024 of them make about 1.6 turns.
            w[i] = new Vector3(MathF.Cos(a) * 0.1f, -0.3f - 0.004f, MathF.Sin(a) * 0.1f);
        }
        return w;
    }
}
