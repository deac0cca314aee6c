using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

/// <summary>
/// Puts its object under the physics simulation. The colliders of the object and of children
/// without their own rigid body move with it. A kinematic body is moved by its transform or by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> and pushes dynamic bodies; it is not pushed.
/// Disabling the component takes the body out of the world, as destroying it does.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Sweeps fast bodies between steps so they do not pass through thin walls.</summary>
    public bool ContinuousCollision;
    /// <summary>
    /// How the body is shown between physics steps. With <see cref="RigidbodyInterpolation.Interpolate"/>
    /// its transform, as Update and rendering see it, moves smoothly between its last two step
    /// poses; <see cref="Position"/>, queries and FixedUpdate see where it truly is.
    /// </summary>
    public RigidbodyInterpolation Interpolation;

    internal BodyState? Body;
    internal bool Wanted;
    internal bool InDirtyList;

    // What was last handed to Jitter, so settings are only pushed when they change.
    internal float appliedMass = -1f, appliedDrag = -1f, appliedAngularDrag = -1f;
    internal bool appliedKinematic, appliedGravity, appliedCcd;
    internal RigidbodyConstraints appliedConstraints = (RigidbodyConstraints)(-1);
    internal RigidbodyInterpolation appliedInterpolation;
    internal InterpolatedPose? interpolated;

    // Held while there is no Jitter body yet, and forces waiting for the next step.
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal Vector3 forceAccumulator, torqueAccumulator;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal bool sleepRequest;
    /// <summary>Wheels standing on ground this step; they share the body's grip.</summary>
    internal int groundedWheels;

    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    private RigidBody? Live()
    {
        PhysicsWorld.Current.Flush();
        var b = Body;
        if (b is null || b.Removed) return null;
        // Settings changed since the last step (kinematic switched off, say) hold from now on.
        PhysicsWorld.ApplySettings(b, Time.FixedDeltaTime);
        return b.J;
    }

    public Vector3 Velocity
    {
        get
        {
            var j = Live();
            return j is null ? pendingVelocity : j.Velocity.ToV();
        }
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            var j = Live();
            sleepRequest = false;
            if (j is null) pendingVelocity = value;
            else if (j.MotionType == MotionType.Dynamic) j.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get
        {
            var j = Live();
            return j is null ? pendingAngularVelocity : j.AngularVelocity.ToV();
        }
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            var j = Live();
            sleepRequest = false;
            if (j is null) pendingAngularVelocity = value;
            else if (j.MotionType == MotionType.Dynamic) j.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's position in the simulation (the transform follows after each step).</summary>
    public Vector3 Position
    {
        get => Live()?.Position.ToV() ?? Transform.Position;
        set
        {
            Transform.Position = value;
            PhysicsWorld.Current.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Live()?.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.Current.Teleport(this);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) return;
        var j = Live();
        if (j is not null && j.MotionType != MotionType.Dynamic) return;
        float invMass = 1f / MathF.Max(Mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: forceAccumulator += force * invMass; break;
            case ForceMode.Acceleration: forceAccumulator += force; break;
            case ForceMode.Impulse: ChangeVelocity(j, force * invMass); break;
            case ForceMode.VelocityChange: ChangeVelocity(j, force); break;
        }
        sleepRequest = false;
        if (j is not null && !j.IsActive) j.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) return;
        var j = Live();
        if (j is not null && j.MotionType != MotionType.Dynamic) return;
        // Torque goes through the inverse inertia for Force and Impulse; the other modes ignore mass.
        switch (mode)
        {
            case ForceMode.Force: torqueAccumulator += ThroughInertia(j, torque); break;
            case ForceMode.Acceleration: torqueAccumulator += torque; break;
            case ForceMode.Impulse: ChangeAngularVelocity(j, ThroughInertia(j, torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(j, torque); break;
        }
        sleepRequest = false;
        if (j is not null && !j.IsActive) j.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with a strength that falls
    /// linearly from <paramref name="explosionForce"/> at the centre to 0 at <paramref name="explosionRadius"/>
    /// (no falloff and no limit when the radius is 0). <paramref name="upwardsModifier"/> moves the
    /// apparent centre down by that much, so the push also lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var target = Position;
        float distance = Vector3.Distance(target, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = target - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of the body at a world point, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) return;
        var j = Live();
        if (IsKinematic) moveTarget = position;
        else
        {
            Transform.Position = position;
            if (j is not null) PhysicsWorld.Current.Teleport(this);
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        var j = Live();
        if (IsKinematic) rotateTarget = rotation;
        else
        {
            Transform.Rotation = rotation;
            if (j is not null) PhysicsWorld.Current.Teleport(this);
        }
    }

    public bool IsSleeping()
    {
        var j = Live();
        return j is not null && (sleepRequest || !j.IsActive);
    }

    /// <summary>Stops the body and lets it sleep until something touches or pushes it.</summary>
    public void Sleep()
    {
        var j = Live();
        if (j is null || j.MotionType != MotionType.Dynamic) return;
        sleepRequest = true;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.SetActivationState(false);
    }

    public void WakeUp()
    {
        sleepRequest = false;
        Live()?.SetActivationState(true);
    }

    private void ChangeVelocity(RigidBody? j, Vector3 dv)
    {
        if (j is null) pendingVelocity += dv;
        else j.Velocity = (j.Velocity.ToV() + dv).ToJ();
    }

    private void ChangeAngularVelocity(RigidBody? j, Vector3 dw)
    {
        if (j is null) pendingAngularVelocity += dw;
        else j.AngularVelocity = (j.AngularVelocity.ToV() + dw).ToJ();
    }

    private static Vector3 ThroughInertia(RigidBody? j, Vector3 torque)
    {
        if (j is null) return torque;
        var t = torque.ToJ();
        return JVector.Transform(in t, in j.Data.InverseInertiaWorld).ToV();
    }

    // ---- registration ----

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable() => World.Current.TryGetService<PhysicsWorld>()?.Unregister(this);
}
