using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Rivoreva.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is
/// null. The constraint is made once both bodies are in the simulation, from the poses they have
/// then, and goes away when either side is disabled or destroyed (it comes back when both return).
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? ConnectedBody;
    /// <summary>The joint's pivot, in this object's local space.</summary>
    public Vector3 Anchor;

    internal Jitter2.Dynamics.Constraints.Joint? constraint;
    internal Constraint? single;
    internal BodyState? own, other;

    /// <summary>Whether the constraint is live in the simulation now.</summary>
    public bool IsConnected
    {
        get
        {
            PhysicsWorld.Current.SyncJoints();
            return own is not null;
        }
    }

    /// <summary>The anchor in world space, where this body holds it.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    internal abstract void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor);

    internal void Drop(Jitter2.World world)
    {
        // A body leaving the world takes its constraints with it; only live ones are removed here.
        if (constraint is not null)
            foreach (var c in constraint.Constraints)
                if (c.IsValid) world.Remove(c);
        if (single is { IsValid: true }) world.Remove(single);
        constraint = null;
        single = null;
        own = other = null;
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable() => World.Current.TryGetService<PhysicsWorld>()?.Unregister(this);
}

/// <summary>Lets the body turn about one axis through the anchor, as a door on its hinges.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The turning axis, in this object's local space.</summary>
    public Vector3 Axis = Vector3.UnitY;
    public bool UseLimits;
    /// <summary>Limits in degrees, measured from the pose at which the joint was made.</summary>
    public float MinAngle = -90f, MaxAngle = 90f;

    internal override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var axis = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Transform.TransformDirection(Axis)) : Vector3.UnitY;
        var limit = UseLimits
            ? AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle))
            : AngularLimit.Full;
        constraint = new JHinge(world, a, b, anchor.ToJ(), axis.ToJ(), limit, JointDrive.None);
    }
}

/// <summary>Holds the anchor points of both bodies together and lets them turn freely, as ragdoll bones.</summary>
public sealed class BallJoint : Joint
{
    internal override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor.ToJ());
        single = socket;
    }
}

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = new();

    internal void Register(Joint joint)
    {
        if (disposed || joint.GameObject.IsAsset) return;
        if (!joints.Contains(joint)) joints.Add(joint);
    }

    internal void Unregister(Joint joint)
    {
        if (disposed) return;
        if (joints.Remove(joint)) joint.Drop(J);
    }

    /// <summary>Makes the constraints whose bodies are both in the world, drops those that lost one.</summary>
    internal void SyncJoints()
    {
        if (disposed) return;
        Flush();
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var own = LiveBody(joint.GetComponent<Rigidbody>());
            var connected = joint.ConnectedBody;
            var other = connected is null ? null : LiveBody(connected);
            bool ready = own is not null && (connected is null || other is not null) && !ReferenceEquals(own, other);
            if (joint.own is not null && (!ready || !ReferenceEquals(joint.own, own) || !ReferenceEquals(joint.other, other)))
                joint.Drop(J);
            if (!ready || joint.own is not null) continue;
            joint.Build(J, own!.J, other?.J ?? J.NullBody, joint.WorldAnchor);
            joint.own = own;
            joint.other = other;
            own.J.SetActivationState(true);
        }
    }

    private BodyState? LiveBody(Rigidbody? rb)
        => rb is { IsDestroyed: false, Body: { Removed: false } b } && ReferenceEquals(b.World, this) ? b : null;
}
