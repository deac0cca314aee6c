using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// The cost of wheeled cars in a physics step: N cars on four wheels each, circling on a floor,
/// beside the same N bodies sliding on their own box collider (pushed in circles), and beside
/// 4 × N bare Jitter2 rays of the wheels' length (what the suspension rays cost alone); plus the
/// bytes a step allocates. Rounds alternate so the machine's load falls on all alike.
/// Run: dotnet run -c Release --project bench/Rivoreva.Bench -- wheels [--quick]
/// </summary>
public sealed class WheelBench : IBench
{
    public string Name => "wheels";
    public string Description => "physics steps with N cars on wheel colliders against the same bodies on boxes, and bare Jitter2 rays";

    private const float Dt = 0.02f;

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int steps = quick ? 300 : 3000;
        int rounds = quick ? 1 : 3;
        Log.ToConsole = false;
        Console.WriteLine($"{"cars",5} {"wheels µs/step",15} {"boxes µs/step",14} {"ratio",6} {"4N raw rays µs",15} {"wheels B/step",14} {"boxes B/step",13}");
        int failures = 0;
        foreach (int n in new[] { 1, 20 })
        {
            double wheels = double.MaxValue, boxes = double.MaxValue, rays = double.MaxValue, bytes = 0, boxBytes = 0;
            for (int r = 0; r < rounds; r++)
            {
                var w = Measure(n, onWheels: true, steps);
                var b = Measure(n, onWheels: false, steps);
                wheels = Math.Min(wheels, w.Micros);
                boxes = Math.Min(boxes, b.Micros);
                bytes = Math.Max(bytes, w.Bytes);
                boxBytes = Math.Max(boxBytes, b.Bytes);
                rays = Math.Min(rays, RawRays(4 * n, steps));
            }
            Console.WriteLine($"{n,5} {wheels,15:F1} {boxes,14:F1} {wheels / boxes,6:F2} {rays,15:F1} {bytes,14:F2} {boxBytes,13:F2}");
            if (bytes > boxBytes + 0.01) failures++; // the wheels add no allocation of their own
        }
        if (failures > 0) Console.WriteLine("a steady step with wheels allocates more than one without");
        return failures > 0 ? 1 : 0;
    }

    private readonly record struct Result(double Micros, double Bytes);

    private static void Floor()
    {
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    private static Result Measure(int cars, bool onWheels, int steps)
    {
        World.CreateNew();
        var pw = PhysicsWorld.Current;
        Floor();
        var bodies = new Rigidbody[cars];
        for (int i = 0; i < cars; i++) bodies[i] = Car(new Vector3((i % 5) * 30f - 60f, onWheels ? 0.35f : 0.35f, (i / 5) * 30f - 60f), onWheels);
        World.Current.Frame(Dt);
        void Step()
        {
            if (!onWheels)
                foreach (var rb in bodies)
                {
                    // Pushed round in circles like the wheeled ones drive.
                    rb.AddForce(rb.Transform.Forward * 3000f);
                    rb.AddTorque(Vector3.UnitY * 800f);
                }
            pw.Step(Dt);
        }
        for (int i = 0; i < 200; i++) Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(sw.Elapsed.TotalMicroseconds / steps, bytes / (double)steps);
    }

    private static Rigidbody Car(Vector3 at, bool onWheels)
    {
        var root = new GameObject("car");
        root.Transform.Position = at;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.7f, 0.55f, 3.7f);
        // On wheels the shell rides clear of the floor; without them it rests on it.
        box.Center = new Vector3(0f, onWheels ? 0.35f : -0.07f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        rb.AngularDrag = 0.5f;
        if (!onWheels) return rb;
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("wheel");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.78f : 0.78f, 0.15f, i < 2 ? 1.2f : -1.2f);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.32f;
            w.Spring = 35000f;
            w.Damper = 3500f;
            w.TargetPosition = 0.3f;
            w.MotorTorque = 150f;
            if (i < 2) w.SteerAngle = 15f;
        }
        return rb;
    }

    private static double RawRays(int count, int steps)
    {
        World.CreateNew();
        var pw = PhysicsWorld.Current;
        Floor();
        World.Current.Frame(Dt);
        var tree = pw.J.DynamicTree;
        var origin = new Jitter2.LinearMath.JVector(0f, 0.47f, 0f);
        var down = new Jitter2.LinearMath.JVector(0f, -1f, 0f);
        int hits = 0;
        for (int i = 0; i < 1000; i++)
            if (tree.RayCast(origin, down, 0.62f, null, null, out _, out _, out _)) hits++;
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < steps; s++)
            for (int i = 0; i < count; i++)
                if (tree.RayCast(origin, down, 0.62f, null, null, out _, out _, out _)) hits++;
        sw.Stop();
        return hits > 0 ? sw.Elapsed.TotalMicroseconds / steps : 0;
    }
}
