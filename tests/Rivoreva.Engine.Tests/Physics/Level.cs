/*
 * Gives the physics tests a fresh world, ready-made colliders, a fixed time step and a recorder
 * for physics callbacks. A test calls Fresh first, builds its scene with Box, Floor or Ball, then
 * advances World.Current through Run or Steps. A Reports component added to an object writes down
 * the callbacks that object gets, for the test to compare afterwards.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests.Physics;

/// <summary>Builds small test levels from code.</summary>
internal static class Level
{
    public const float Frame = 1f / 50f;

    /// <summary>
    /// Called from the test class constructors; xUnit creates a new instance for each test case, so
    /// theory rows do not share a world either.
    /// </summary>
    public static World Fresh()
    {
        var w = World.CreateNew();
        Log.ToConsole = false;
        return w;
    }

    /// <summary>
    /// The box has no Rigidbody and so counts as static until the caller adds one through the
    /// returned collider's GameObject.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, int layer = Layers.Default, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        if (rotation is not null) go.Transform.Rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 40 × 1 × 40 floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f) => Box("floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 40f));

    public static SphereCollider Ball(string name, Vector3 center, float radius = 0.5f, bool rigid = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        if (rigid) go.AddComponent<Rigidbody>();
        return s;
    }

    public static void Run(float seconds)
    {
        // Rounds, because a float quotient can land just under a whole number and a cast alone
        // would drop a frame.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Current.Frame(Frame);
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Current.Frame(Frame);
    }
}

/// <summary>Records the physics reports its object receives.</summary>
internal sealed class Reports : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Lines.Add("hit " + c.Collider.Name);
        Collisions.Add(c);
    }

    protected internal override void OnCollisionStay(Collision c) => Lines.Add("touch " + c.Collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Lines.Add("left " + c.Collider.Name);

    /// <summary>
    /// Matches the whole line, so "enter zone" does not count "enter zone0".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}
