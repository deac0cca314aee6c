using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

// The physics side of colliders and bodies: Jitter's shapes carry a link back to the collider
// they were made for, so every proxy the broad phase or a query meets names its collider at once.

internal interface IColliderShape
{
    ColliderState State { get; }
}

internal sealed class OwnedBox(ColliderState state, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OwnedSphere(ColliderState state, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OwnedCapsule(ColliderState state, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OwnedTransformed(ColliderState state, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderState State { get; } = state;
}

internal sealed class OwnedTriangle(ColliderState state, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderState State { get; } = state;

    // Jitter's own test misses rays that pass exactly through a shared edge (a ground sample on a
    // grid lined up with the mesh would fall through); this one counts the edges.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA].ToV();
        var e1 = verts[tri.IndexB].ToV() - a;
        var e2 = verts[tri.IndexC].ToV() - a;
        var d = direction.ToV();
        var n = Vector3.Cross(e1, e2);
        float det = -Vector3.Dot(d, n);
        if (det <= 1e-12f) return false; // parallel, or arriving at the back face
        var s = origin.ToV() - a;
        var p = Vector3.Cross(d, e2);
        float inv = 1f / Vector3.Dot(e1, p);
        float u = Vector3.Dot(s, p) * inv;
        const float Eps = 1e-5f;
        if (u < -Eps || u > 1f + Eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -Eps || u + v > 1f + Eps) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(n).ToJ();
        lambda = t;
        return true;
    }
}

internal enum BodyKind
{
    /// <summary>A collider without a rigid body: its own static Jitter body at the collider's pose.</summary>
    Static,
    /// <summary>A rigid body with the colliders of its object and of children without their own body.</summary>
    Rigid,
    /// <summary>A character controller's capsule: seen by queries and triggers, never by the solver.</summary>
    Controller,
}

internal sealed class BodyState
{
    public required PhysicsWorld World;
    public required RigidBody J;
    public required BodyKind Kind;
    public required Transform Transform;
    public Rigidbody? Rigidbody;
    public readonly List<ColliderState> Colliders = new();
    public int Version;
    /// <summary>A static body that has moved since it was made; it is synced before controller moves.</summary>
    public bool Mobile;
    public bool MassDirty;
    public bool Removed;
    // Kinematic bodies are driven to their target pose by velocity during the step.
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 PreStepVelocity;
    public int ListIndex = -1;
}

/// <summary>What the physics world knows about one collider; lives as long as the collider.</summary>
internal sealed class ColliderState(PhysicsWorld world, Collider owner, int id)
{
    public readonly PhysicsWorld World = world;
    public readonly Collider Owner = owner;
    public readonly int Id = id;
    public readonly List<RigidBodyShape> Shapes = new(1);
    public BodyState? Body;
    /// <summary>Enabled on an active object: should be in the world.</summary>
    public bool Wanted;
    public bool InDirtyList;
    public bool IsTrigger;
    public bool IsController;
    public int TransformVersion;
    /// <summary>Pose of the collider's frame in its body's frame, as built.</summary>
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int ListIndex = -1;
    /// <summary>Scratch of the interpolation: the physics had this collider's pose before a write.</summary>
    public bool StampClean;
    // Queries mark colliders they have already reported so each is reported once.
    public int QueryStamp;
    public int QueryIndex;

    public bool Built => Body is not null;

    /// <summary>The collider takes part right now (built, and its object still alive and active).</summary>
    public bool Live => Body is not null && !Owner.IsDestroyed;
}
