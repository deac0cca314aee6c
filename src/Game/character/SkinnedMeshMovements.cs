/*
 * Steers a rigid body towards a randomly picked way point and picks again on arrival. Start
 * chooses the first one; Update then sets velocity and facing afresh each frame, replacing the
 * unit-speed push that NewDestination gives.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Walks a physical body from one random way point to the next.</summary>
public class SkinnedMeshMovements : Component
{
    public Transform?[] waypoints = Array.Empty<Transform?>();
    public float speed = 3f;
    public Rigidbody? rigidBody;
    public int index;

    protected override void Start()
    {
        rigidBody = GetComponent<Rigidbody>();
        NewDestination();
    }

    public void NewDestination()
    {
        if (waypoints is null || waypoints.Length == 0) return;
        index = GameRandom.Range(0, waypoints.Length);
        var wp = waypoints[index];
        if (rigidBody != null && wp != null) rigidBody.Velocity = MathX.Normalized(wp.Position - Transform.Position);
    }

    protected override void Update()
    {
        if (waypoints is null || index < 0 || index >= waypoints.Length) return;
        var wp = waypoints[index];
        if (wp == null) return;
        var d = MathX.Normalized(wp.Position - Transform.Position);
        // Height is dropped after normalizing, so the level speed shrinks as the way point gets
        // steeper. At speed 3 it falls below 1, which counts as arrival, once less than a third of
        // the unit direction is level.
        var velocity = new Vector3(d.X * speed, 0f, d.Z * speed);
        if (rigidBody != null) rigidBody.Velocity = velocity;
        if (velocity.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(velocity);
        // Nearly straight above or below the way point (arrived): on to another.
        if (velocity.Length() < 1f) NewDestination();
    }
}
