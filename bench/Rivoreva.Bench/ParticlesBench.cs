using System.Diagnostics;
using System.Numerics;
using Rivoreva.Engine;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Bench;

/// <summary>
/// Particle bursts stepped with world collision beside a bare loop doing the same work by hand
/// (the same particle records, gravity and one Jitter2 tree ray per particle step, no pool of
/// renderers, no colours or sizes): the cost per particle step and the bytes allocated per step.
/// Run: dotnet run -c Release --project bench/Rivoreva.Bench -- particles [--quick]
/// </summary>
public sealed class ParticlesBench : IBench
{
    public string Name => "particles";
    public string Description => "particle burst steps with world collision against a bare loop of raw Jitter2 rays";

    private const int Count = 256;
    private const float Dt = 1f / 60f;

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int rounds = quick ? 40 : 400;
        Log.ToConsole = false;
        World.CreateNew();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < 100; i++)
        {
            var box = new GameObject("Box" + i);
            box.Transform.Position = new Vector3((i % 10 - 5) * 6f, 1f, (i / 10 - 5) * 6f);
            box.AddComponent<BoxCollider>().Size = new Vector3(2f);
        }
        World.Current.Frame(0.02f);

        var go = new GameObject("Burst");
        go.Transform.Position = new Vector3(0.5f, 6f, 0.5f);
        var burst = go.AddComponent<ParticleBurst>();
        burst.MaxParticles = Count;
        burst.EmitOnStart = 0;
        burst.Lifetime = 100f;
        burst.LifetimeLoss = 0f; // they bounce on, so every round steps all of them
        burst.Bounce = 0.6f;
        World.Current.Frame(0.02f);

        // Each round: a fresh burst stepped for one second; a few rounds first to warm up.
        int steps = (int)(1f / Dt);
        for (int r = 0; r < 20; r++)
        {
            burst.Clear();
            burst.Emit(Count);
            for (int s = 0; s < steps; s++) burst.Step(Dt);
        }
        // The stopwatch is made before the count starts: it is the bench's allocation, not the burst's.
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int r = 0; r < rounds; r++)
        {
            burst.Clear();
            burst.Emit(Count);
            for (int s = 0; s < steps; s++) burst.Step(Dt);
        }
        double ours = sw.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double bytes = allocated / (double)(rounds * steps);
        if (args.Contains("--split"))
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            burst.Clear();
            burst.Emit(Count);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            for (int s = 0; s < steps; s++) burst.Step(Dt);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            Console.WriteLine($"emit {b1 - b0} bytes, {steps} steps {b2 - b1} bytes");
        }

        var tree = PhysicsWorld.Current.J.DynamicTree;
        var pos = new Vector3[Count];
        var vel = new Vector3[Count];
        var rng = new Random(1);
        var gravity = Phys.Gravity;
        void Bare(int bursts)
        {
            for (int r = 0; r < bursts; r++)
            {
                for (int i = 0; i < Count; i++)
                {
                    pos[i] = go.Transform.Position;
                    vel[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)) * 8f;
                }
                for (int s = 0; s < steps; s++)
                    for (int i = 0; i < Count; i++)
                    {
                        vel[i] += gravity * Dt;
                        var move = vel[i] * Dt;
                        float len = move.Length();
                        if (len > 1e-6f && tree.RayCast((pos[i]).ToJ(), (move / len).ToJ(), len, null, null, out _, out var n, out _))
                        {
                            var normal = new Vector3(n.X, n.Y, n.Z);
                            vel[i] -= 1.6f * Vector3.Dot(vel[i], normal) * normal;
                        }
                        else pos[i] += move;
                    }
            }
        }
        Bare(20);
        sw.Restart();
        Bare(rounds);
        double raw = sw.Elapsed.TotalMilliseconds;

        double perStep = rounds * steps * (double)Count;
        Console.WriteLine($"particles bench: {Count} particles, {rounds} bursts of {steps} steps, 100 boxes on a floor");
        Console.WriteLine($"{"",-22} {"ns/particle step",16} {"bytes/step",11}");
        Console.WriteLine($"{"ParticleBurst.Step",-22} {ours * 1e6 / perStep,16:F1} {bytes,11:F1}");
        Console.WriteLine($"{"bare loop (raw rays)",-22} {raw * 1e6 / perStep,16:F1} {"",11}");
        Console.WriteLine($"ratio ours / bare: {ours / raw:F2}; collisions counted: {burst.CollisionCount}");
        // Stepping a warm burst must allocate nothing a step: a frame full of sparks makes no garbage.
        // (A one-off object in the whole run, such as a lazily grown buffer, is reported, not failed.)
        if (allocated > 0) Console.WriteLine($"allocated in all: {allocated} bytes over {rounds * steps} steps");
        if (bytes >= 1)
        {
            Console.WriteLine($"FAIL: a warm burst allocates while stepping ({allocated} bytes in all)");
            return 1;
        }
        return 0;
    }
}
