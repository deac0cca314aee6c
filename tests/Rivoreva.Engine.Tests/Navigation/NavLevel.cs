using System.Numerics;
using Rivoreva.Engine.Tests.Physics;

namespace Rivoreva.Engine.Tests.Navigation;

/// <summary>
/// Two rooms on a 20 × 12 floor (top at y 0), parted at x 0 by a wall with a 2-unit doorway at
/// |z| &lt; 1. West room: a climbable 0.3 step, a 0.8 block too high to climb onto, a gentle ramp.
/// East room: a beam too low to walk under, a ramp too steep to walk.
/// </summary>
internal static class NavLevel
{
    public static readonly Vector3 West = new(-8f, 0f, 0f);
    public static readonly Vector3 East = new(8f, 0f, 0f);
    public static readonly Vector3 StepTop = new(-5f, 0.3f, -4f);
    public static readonly Vector3 HighTop = new(-5f, 0.8f, 4.5f);
    public static readonly Vector3 Doorway = new(0f, 0f, 0f);

    public static NavMeshSurface Build(bool surface = true)
    {
        Level.Fresh();
        Level.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 12f));
        Level.Box("wall south", new Vector3(0f, 1.5f, -3.5f), new Vector3(0.2f, 3f, 5f));
        Level.Box("wall north", new Vector3(0f, 1.5f, 3.5f), new Vector3(0.2f, 3f, 5f));
        Level.Box("step", new Vector3(-5f, 0.15f, -4f), new Vector3(2f, 0.3f, 2f));
        Level.Box("high", new Vector3(-5f, 0.4f, 4.5f), new Vector3(2f, 0.8f, 2f));
        Level.Box("gentle ramp", new Vector3(-8.5f, 0.3f, 4.5f), new Vector3(3f, 0.2f, 1.5f),
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathX.Deg2Rad));
        Level.Box("low beam", new Vector3(6f, 1.35f, -4f), new Vector3(2f, 0.3f, 2f));
        Level.Box("steep ramp", new Vector3(6f, 1.2f, 4f), new Vector3(3f, 0.2f, 2f),
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathX.Deg2Rad));
        if (!surface) return null!;
        return new GameObject("navigation").AddComponent<NavMeshSurface>();
    }

    public static NavMeshAgent Agent(string name, Vector3 at, float stopping = 0f, int priority = 50)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.StoppingDistance = stopping;
        a.AvoidancePriority = priority;
        return a;
    }

    public static NavMeshObstacle Obstacle(Vector3 at, Vector3 size)
    {
        var go = new GameObject("door");
        go.Transform.Position = at;
        var o = go.AddComponent<NavMeshObstacle>();
        o.Size = size;
        return o;
    }

    public static float Length(Vector3[] corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
