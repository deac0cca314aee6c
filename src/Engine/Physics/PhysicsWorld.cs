using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Rivoreva.Engine;

/// <summary>
/// The physics of one world, on top of Jitter2. Each 0.02 s step, after the components'
/// FixedUpdate: colliders and bodies whose transforms or settings changed are pushed into Jitter,
/// Jitter steps, dynamic bodies write their poses back to their transforms, then trigger and
/// contact reports go to the components of both objects.
/// </summary>
/// <remarks>
/// Triggers report pairs where at least one side moves (a rigid body or a character controller);
/// two pieces of static geometry never report to each other, nor does a character's own trigger
/// volume report its own controller. Trigger stays come every step; contact stays stop while the
/// bodies sleep. Contacts need a dynamic body on one side. Reports reach the collider's object
/// and, when it belongs to a rigid body on another object, that object too; disabled components
/// hear them as well, so a script can switch itself on in answer. Settings (gravity, the layer
/// matrix, whether queries see triggers) belong to the world: a new world starts from the defaults.
/// </remarks>
public sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    EngineSystemOrder IEngineSystem.Order => EngineSystemOrder.Physics;

    // Per thread: worlds of parallel tests each keep their own pair.
    [ThreadStatic] private static World? cachedOwner;
    [ThreadStatic] private static PhysicsWorld? cached;

    /// <summary>The physics of <see cref="World.Current"/>, made on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, cachedOwner) || cached is null)
            {
                cached = w.GetService(static x => new PhysicsWorld(x));
                cachedOwner = w;
            }
            return cached;
        }
    }

    internal readonly JWorld J;
    private readonly World owner;
    private bool disposed;

    private readonly uint[] collides = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();

    private readonly List<ColliderState> colliders = new();
    private readonly List<ColliderState> triggers = new();
    private readonly List<BodyState> staticBodies = new();
    private readonly List<BodyState> mobileBodies = new();
    private readonly List<BodyState> rigidBodies = new();
    private readonly List<BodyState> controllerBodies = new();
    private readonly Dictionary<ulong, ColliderState> byShape = new();
    private readonly List<ColliderState> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyRigidbodies = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private bool structureDirty;
    private bool rigidOrderDirty;
    private int nextId;
    private int stepIndex;

    internal PhysicsWorld(World owner)
    {
        this.owner = owner;
        J = new JWorld
        {
            BroadPhaseFilter = this,
            SubstepCount = 2,
        };
        Array.Fill(collides, ~0u);
        foreach (var (a, b) in ProjectSettings.Current.IgnoredCollisions) IgnoreLayerCollision(a, b, true);
        rayPre = RayPre;
        rayPostFirst = RayPostFirst;
        rayPostAll = RayPostAll;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        controllerRayPre = SweepPre;
    }

    /// <summary>Gravity of the world's dynamic bodies (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that do not say otherwise report trigger colliders (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of Jitter bodies (static pieces, rigid bodies and controller capsules).</summary>
    public int BodyCount => staticBodies.Count + rigidBodies.Count + controllerBodies.Count;

    // ---- collision matrix ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int CollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)collides[layer]);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31.");
    }

    internal bool LayersCollide(int a, int b) => (collides[a] & (1u << b)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(StateOf(a).Id, StateOf(b).Id);
        if (ignore) ignoredPairs.Add(key);
        else ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
        => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(StateOf(a).Id, StateOf(b).Id));

    private bool PairIgnored(ColliderState a, ColliderState b)
        => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var a = sa.State;
        var b = sb.State;
        if (a.IsTrigger || b.IsTrigger || a.IsController || b.IsController) return false;
        if (!LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer)) return false;
        return !PairIgnored(a, b);
    }

    // ---- registration ----

    internal ColliderState StateOf(Collider c)
    {
        // A collider of an ended world starts afresh here (it never runs again in practice).
        if (c.State is null || !ReferenceEquals(c.State.World, this))
            c.State = new ColliderState(this, c, ++nextId) { IsController = c is CharacterController };
        return c.State;
    }

    internal void Register(Collider c)
    {
        if (disposed || c.GameObject.IsAsset) return;
        var s = StateOf(c);
        s.Wanted = true;
        MarkDirty(s);
        if (c is CharacterController cc) UpdateInterpolation(cc, true);
    }

    internal void Unregister(Collider c)
    {
        if (disposed || c.State is null || !ReferenceEquals(c.State.World, this)) return;
        c.State.Wanted = false;
        MarkDirty(c.State);
        if (c is CharacterController cc) UpdateInterpolation(cc, false);
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.GameObject.IsAsset) return;
        if (rb.Body is { } old && !ReferenceEquals(old.World, this)) rb.Body = null;
        rb.Wanted = true;
        MarkDirty(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (disposed || (rb.Body is { } b && !ReferenceEquals(b.World, this))) return;
        rb.Wanted = false;
        MarkDirty(rb);
    }

    private void MarkDirty(ColliderState s)
    {
        structureDirty = true;
        if (s.InDirtyList) return;
        s.InDirtyList = true;
        dirtyColliders.Add(s);
    }

    private void MarkDirty(Rigidbody rb)
    {
        structureDirty = true;
        if (rb.InDirtyList) return;
        rb.InDirtyList = true;
        dirtyRigidbodies.Add(rb);
    }

    /// <summary>Applies pending additions and removals of colliders and rigid bodies.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed) return;
        structureDirty = false;
        List<BodyState>? retired = null;
        for (int i = 0; i < dirtyRigidbodies.Count; i++)
        {
            var rb = dirtyRigidbodies[i];
            rb.InDirtyList = false;
            bool want = rb.Wanted && !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
            if (want && rb.Body is null) CreateRigidBody(rb);
            else if (!want && rb.Body is not null)
            {
                var b = rb.Body;
                foreach (var s in b.Colliders) MarkDirty(s);
                (retired ??= new()).Add(b);
                // Keep the motion for a body that comes back (re-enabled in the same frame).
                rb.pendingVelocity = b.J.Velocity.ToV();
                rb.pendingAngularVelocity = b.J.AngularVelocity.ToV();
                rb.Body = null;
                b.Removed = true;
                if (rb.interpolated is not null) UpdateInterpolation(rb);
            }
        }
        dirtyRigidbodies.Clear();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var s = dirtyColliders[i];
            s.InDirtyList = false;
            Detach(s);
            if (s.Wanted && !s.Owner.IsDestroyed && s.Owner.GameObject.ActiveInHierarchy) TryBuild(s);
        }
        dirtyColliders.Clear();
        if (retired is not null)
            foreach (var b in retired)
            {
                RemoveFrom(rigidBodies, b);
                J.Remove(b.J);
            }
        foreach (var b in rigidBodies)
            if (b.MassDirty) ComputeMass(b);
    }

    private void CreateRigidBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var j = J.CreateRigidBody();
        var b = new BodyState { World = this, J = j, Kind = BodyKind.Rigid, Transform = t, Rigidbody = rb, Version = t.Version };
        j.Tag = b;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
        rb.Body = b;
        rb.appliedMass = -1f;
        rb.appliedDrag = rb.appliedAngularDrag = -1f;
        rb.appliedConstraints = (RigidbodyConstraints)(-1);
        rb.appliedInterpolation = (RigidbodyInterpolation)(-1);
        rb.appliedKinematic = !rb.IsKinematic; // forces the first push
        ApplySettings(b, Time.FixedDeltaTime);
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.pendingVelocity.ToJ();
            j.AngularVelocity = rb.pendingAngularVelocity.ToJ();
        }
        rb.pendingVelocity = rb.pendingAngularVelocity = Vector3.Zero;
        Add(rigidBodies, b);
        rigidOrderDirty = true;
        // Colliders below now belong to this body (the nearest body wins).
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.State is { } s && s.Wanted) MarkDirty(s);
        b.MassDirty = true;
    }

    private BodyState? OwnerBodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { IsDestroyed: false, Wanted: true, Body: { } b }) return b;
        }
        return null;
    }

    private void TryBuild(ColliderState s)
    {
        try
        {
            Build(s);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or Jitter2.Collision.Shapes.TriangleMesh.DegenerateTriangleException)
        {
            // A shape Jitter refuses (far too large, degenerate) leaves the collider out, not the game down.
            Log.Error($"Collider on '{s.Owner.Name}' left out of physics: {ex.Message}");
            Detach(s);
            shapeScratch.Clear();
        }
    }

    private void Build(ColliderState s)
    {
        var c = s.Owner;
        var t = c.Transform;
        s.TransformVersion = t.Version;
        s.IsTrigger = c.IsTrigger && !s.IsController;
        c.RememberSettings();
        shapeScratch.Clear();
        s.Scale = t.LossyScale;
        s.LocalPosition = Vector3.Zero;
        s.LocalRotation = Quaternion.Identity;
        // The collider is linked to its body before any shape goes in, so a failure part-way is undone by Detach.
        BodyState body;
        if (c is CharacterController cc)
        {
            body = NewBody(BodyKind.Controller, t, cc.CapsuleCenter(), Quaternion.Identity);
            Add(controllerBodies, body);
            Link(s, body);
            cc.CreateProxy(s, shapeScratch);
        }
        else if (OwnerBodyFor(c) is { } rigid)
        {
            body = rigid;
            RelativePose(s, rigid);
            Link(s, body);
            rigid.MassDirty = true;
            c.CreateShapes(s, shapeScratch);
        }
        else
        {
            body = NewBody(BodyKind.Static, t, t.Position, t.Rotation);
            Add(staticBodies, body);
            StaticGeometryVersion++;
            Link(s, body);
            c.CreateShapes(s, shapeScratch);
        }
        AttachShapes(s, body);
        if (body.Kind != BodyKind.Rigid) body.J.MotionType = MotionType.Static;
    }

    private BodyState NewBody(BodyKind kind, Transform t, Vector3 position, Quaternion rotation)
    {
        var j = J.CreateRigidBody();
        var body = new BodyState { World = this, J = j, Kind = kind, Transform = t, Version = t.Version };
        j.Tag = body;
        j.Position = position.ToJ();
        j.Orientation = rotation.ToJ();
        return body;
    }

    private void Link(ColliderState s, BodyState body)
    {
        s.Body = body;
        body.Colliders.Add(s);
        Add(colliders, s);
        if (s.IsTrigger) triggers.Add(s);
    }

    private void AttachShapes(ColliderState s, BodyState body)
    {
        foreach (var shape in shapeScratch)
        {
            body.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
            s.Shapes.Add(shape);
            byShape[shape.ShapeId] = s;
        }
        shapeScratch.Clear();
    }

    private static void RelativePose(ColliderState s, BodyState body)
    {
        var ct = s.Owner.Transform;
        var bt = body.Transform;
        s.Scale = ct.LossyScale;
        if (ReferenceEquals(ct, bt))
        {
            s.LocalPosition = Vector3.Zero;
            s.LocalRotation = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(bt.Rotation);
        s.LocalPosition = Vector3.Transform(ct.Position - bt.Position, inv);
        s.LocalRotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    private void Detach(ColliderState s)
    {
        var body = s.Body;
        if (body is null) return;
        foreach (var shape in s.Shapes) byShape.Remove(shape.ShapeId);
        if (body.Kind == BodyKind.Rigid)
        {
            if (!body.Removed)
                foreach (var shape in s.Shapes) body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(s);
            body.MassDirty = true;
        }
        else
        {
            body.Removed = true;
            J.Remove(body.J);
            if (body.Kind == BodyKind.Static)
            {
                StaticGeometryVersion++;
                RemoveFrom(staticBodies, body);
                if (body.Mobile) mobileBodies.Remove(body);
            }
            else RemoveFrom(controllerBodies, body);
        }
        s.Shapes.Clear();
        s.Body = null;
        RemoveFrom(colliders, s);
        if (s.IsTrigger) triggers.Remove(s);
    }

    private static void Add(List<BodyState> list, BodyState b)
    {
        b.ListIndex = list.Count;
        list.Add(b);
    }

    private static void RemoveFrom(List<BodyState> list, BodyState b)
    {
        int i = b.ListIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], b)) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].ListIndex = i;
        list.RemoveAt(last);
        b.ListIndex = -1;
    }

    private static void Add(List<ColliderState> list, ColliderState s)
    {
        s.ListIndex = list.Count;
        list.Add(s);
    }

    private static void RemoveFrom(List<ColliderState> list, ColliderState s)
    {
        int i = s.ListIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], s)) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].ListIndex = i;
        list.RemoveAt(last);
        s.ListIndex = -1;
    }

    private static void ComputeMass(BodyState b)
    {
        b.MassDirty = false;
        var rb = b.Rigidbody!;
        float mass = float.IsFinite(rb.Mass) && rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var s in b.Colliders)
        {
            if (s.IsTrigger) continue;
            foreach (var shape in s.Shapes)
            {
                if (shape is TriangleShape) continue; // open surfaces have no volume to weigh
                shape.CalculateMassInertia(out var i, out _, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia = JSymmetricMatrix.Add(in inertia, in i);
                total += m;
            }
        }
        if (total > 0f)
        {
            var scaled = JSymmetricMatrix.Multiply(in inertia, mass / total);
            if (scaled.Determinant() > 1e-20f)
            {
                b.J.SetMassInertia(in scaled, mass);
                rb.appliedMass = rb.Mass;
                return;
            }
        }
        // Nothing solid to weigh (only triggers or meshes): the inertia of a ball half a unit across.
        var ball = JSymmetricMatrix.Multiply(in JSymmetricMatrix.Identity, 0.1f * mass);
        b.J.SetMassInertia(in ball, mass);
        rb.appliedMass = rb.Mass;
    }

    // ---- syncing transforms and settings into Jitter ----

    /// <summary>Pushes every moved transform and changed setting into the simulation.</summary>
    public void SyncTransforms()
    {
        Flush();
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (s.Owner.SettingsChanged()) MarkDirty(s);
        }
        for (int i = 0; i < staticBodies.Count; i++) SyncStatic(staticBodies[i]);
        SyncMoving();
        Flush();
    }

    /// <summary>Bodies that can move between steps: kinematic and dynamic ones, moved static pieces, controllers.</summary>
    internal void SyncMoving()
    {
        Flush();
        for (int i = 0; i < mobileBodies.Count; i++) SyncStatic(mobileBodies[i]);
        for (int i = 0; i < controllerBodies.Count; i++)
        {
            var b = controllerBodies[i];
            var s = b.Colliders[0];
            var cc = (CharacterController)s.Owner;
            if ((cc.Interpolation == RigidbodyInterpolation.Interpolate) != (cc.interpolated is not null)) UpdateInterpolation(cc, s.Wanted);
            if (b.Transform.Version == b.Version) continue;
            b.Version = b.Transform.Version;
            if (b.Transform.LossyScale != s.Scale) MarkDirty(s);
            else
            {
                // Put far from where its moves took it (a respawn): shown there, not blended to. A
                // short nudge (the motor taking back its press to the ground) is motion.
                if (cc.interpolated is { } e && Vector3.DistanceSquared(TrueCapsuleCenter(cc), b.J.Position.ToV()) > TeleportDistance * TeleportDistance) e.Snap = true;
                cc.PlaceProxy();
            }
        }
        for (int i = 0; i < rigidBodies.Count; i++) SyncRigid(rigidBodies[i]);
    }

    private void SyncStatic(BodyState b)
    {
        var t = b.Transform;
        if (t.Version == b.Version) return;
        b.Version = t.Version;
        var s = b.Colliders[0];
        s.TransformVersion = t.Version;
        if (!b.Mobile)
        {
            b.Mobile = true;
            mobileBodies.Add(b);
        }
        // A collider moved under a rigid body joins it.
        if (t.LossyScale != s.Scale || OwnerBodyFor(s.Owner) is not null)
        {
            MarkDirty(s);
            return;
        }
        if (!JitterMath.IsFinite(t.Position)) return; // a broken transform keeps its last good pose
        b.J.Position = t.Position.ToJ();
        b.J.Orientation = t.Rotation.ToJ();
        StaticGeometryVersion++;
    }

    private void SyncRigid(BodyState b)
    {
        if (b.Removed) return;
        var t = b.Transform;
        // Between steps an interpolated body's transform shows it up to a step behind: that is no placement.
        if (t.Version != b.Version && !OnlyShown(b.Rigidbody!))
        {
            b.Version = t.Version;
            var j = b.J;
            var p = t.Position;
            var q = t.Rotation;
            if (!JitterMath.IsFinite(p)) return;
            if (j.MotionType == MotionType.Dynamic)
            {
                // Game code placed the body: shown where it is put, not blended towards it.
                j.Position = p.ToJ();
                j.Orientation = q.ToJ();
                SnapInterpolation(b.Rigidbody!);
            }
            else if (j.Position.ToV() != p || j.Orientation.ToQ() != q)
            {
                // Kinematic: seen at the new pose by queries now; the step drives it there by velocity.
                j.Position = p.ToJ();
                j.Orientation = q.ToJ();
            }
        }
        // Child colliders that moved relative to the body, or changed scale, are rebuilt.
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var s = b.Colliders[i];
            var ct = s.Owner.Transform;
            if (ct.Version == s.TransformVersion) continue;
            s.TransformVersion = ct.Version;
            var oldPos = s.LocalPosition;
            var oldRot = s.LocalRotation;
            var oldScale = s.Scale;
            RelativePose(s, b);
            if (Vector3.DistanceSquared(oldPos, s.LocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(oldRot, s.LocalRotation)) < 0.999999f || oldScale != s.Scale)
                MarkDirty(s);
        }
    }

    internal void Teleport(Rigidbody rb)
    {
        Flush();
        if (rb.Body is not { Removed: false } b) return;
        EndShowing(rb.interpolated);
        var t = b.Transform;
        b.Version = t.Version;
        b.J.Position = t.Position.ToJ();
        b.J.Orientation = t.Rotation.ToJ();
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
        rb.moveTarget = null;
        rb.rotateTarget = null;
        SnapInterpolation(rb);
    }

    internal static void ApplySettings(BodyState b, float dt)
    {
        var rb = b.Rigidbody!;
        var j = b.J;
        if (rb.IsKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.IsKinematic;
            if (rb.IsKinematic)
            {
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                b.LastPosition = j.Position.ToV();
                b.LastRotation = j.Orientation.ToQ();
            }
            else j.MotionType = MotionType.Dynamic;
            j.SetActivationState(true);
        }
        if (rb.UseGravity != rb.appliedGravity || j.AffectedByGravity != rb.UseGravity)
        {
            rb.appliedGravity = rb.UseGravity;
            j.AffectedByGravity = rb.UseGravity;
        }
        if (rb.Drag != rb.appliedDrag || rb.AngularDrag != rb.appliedAngularDrag)
        {
            rb.appliedDrag = rb.Drag;
            rb.appliedAngularDrag = rb.AngularDrag;
            j.Damping = (Damp(rb.Drag, dt), Damp(rb.AngularDrag, dt));
        }
        if (rb.Constraints != rb.appliedConstraints)
        {
            rb.appliedConstraints = rb.Constraints;
            j.AllowedMotion = Motion(rb.Constraints);
        }
        if (rb.ContinuousCollision != rb.appliedCcd)
        {
            rb.appliedCcd = rb.ContinuousCollision;
            j.EnableCcd = rb.ContinuousCollision;
        }
        if (rb.Mass != rb.appliedMass) b.MassDirty = true;
        if (rb.Interpolation != rb.appliedInterpolation) b.World.UpdateInterpolation(rb);
    }

    private static float Damp(float perSecond, float dt)
        => float.IsFinite(perSecond) && perSecond > 0f ? MathF.Min(perSecond * dt, 1f) : 0f;

    private static MotionAxes Motion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- the step ----

    void IEngineSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the world calls it after FixedUpdate).</summary>
    public void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        SyncTransforms();
        if (rigidOrderDirty) SortRigidBodies();
        if (wheels.Count > 0) StepWheels(dt);
        for (int i = 0; i < rigidBodies.Count; i++) BeforeStep(rigidBodies[i], dt);
        Flush();
        SyncJoints();
        J.Gravity = Gravity.ToJ();
        J.Step(dt, false);
        for (int i = 0; i < rigidBodies.Count; i++) AfterStep(rigidBodies[i]);
        for (int i = 0; i < rigidBodies.Count; i++) RecordVersions(rigidBodies[i]);
        stepIndex++;
        DetectTriggers();
        GatherContacts();
        Report();
    }

    // Parents write their poses before their children, so a child's world pose is not moved again.
    private void SortRigidBodies()
    {
        rigidOrderDirty = false;
        rigidBodies.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].ListIndex = i;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>A kinematic body moved further than this in one step is placed, not swept.</summary>
    private const float TeleportDistance = 2f;

    private static void BeforeStep(BodyState b, float dt)
    {
        var rb = b.Rigidbody!;
        var j = b.J;
        ApplySettings(b, dt);
        if (b.MassDirty) ComputeMass(b);
        b.PreStepVelocity = j.Velocity.ToV();
        if (rb.IsKinematic)
        {
            rb.forceAccumulator = rb.torqueAccumulator = Vector3.Zero;
            var target = rb.moveTarget ?? b.Transform.Position;
            var targetRot = rb.rotateTarget ?? b.Transform.Rotation;
            if (Vector3.DistanceSquared(target, b.LastPosition) > TeleportDistance * TeleportDistance)
            {
                // A jump this long is a placement, not a motion: nothing gets swept along the way.
                b.LastPosition = target;
                b.LastRotation = targetRot;
                SnapInterpolation(rb);
            }
            var v = (target - b.LastPosition) / dt;
            var w = AngularVelocity(b.LastRotation, targetRot, dt);
            if (j.Position.ToV() != b.LastPosition) j.Position = b.LastPosition.ToJ();
            if (j.Orientation.ToQ() != b.LastRotation) j.Orientation = b.LastRotation.ToJ();
            if (v != j.Velocity.ToV()) j.Velocity = v.ToJ();
            if (w != j.AngularVelocity.ToV()) j.AngularVelocity = w.ToJ();
            return;
        }
        if (rb.sleepRequest)
        {
            // Held still until Jitter has put it to sleep; after that a touch may wake it as usual.
            if (!j.IsActive) rb.sleepRequest = false;
            else
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                j.SetActivationState(false);
            }
        }
        if (rb.forceAccumulator != Vector3.Zero)
        {
            j.Velocity = (j.Velocity.ToV() + rb.forceAccumulator * dt).ToJ();
            rb.forceAccumulator = Vector3.Zero;
        }
        if (rb.torqueAccumulator != Vector3.Zero)
        {
            j.AngularVelocity = (j.AngularVelocity.ToV() + rb.torqueAccumulator * dt).ToJ();
            rb.torqueAccumulator = Vector3.Zero;
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = Quaternion.Negate(d);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    private static void AfterStep(BodyState b)
    {
        var rb = b.Rigidbody!;
        var j = b.J;
        var t = b.Transform;
        if (rb.IsKinematic)
        {
            var target = rb.moveTarget ?? t.Position;
            var targetRot = rb.rotateTarget ?? t.Rotation;
            if (j.Position.ToV() != target) j.Position = target.ToJ();
            if (j.Orientation.ToQ() != targetRot) j.Orientation = targetRot.ToJ();
            b.LastPosition = target;
            b.LastRotation = targetRot;
            if (rb.moveTarget is not null) t.Position = target;
            if (rb.rotateTarget is not null) t.Rotation = targetRot;
            rb.moveTarget = null;
            rb.rotateTarget = null;
            return;
        }
        if (!j.IsActive) return;
        var p = j.Position.ToV();
        var q = j.Orientation.ToQ();
        if (!JitterMath.IsFinite(p)) return;
        t.Position = p;
        t.Rotation = q;
    }

    private static void RecordVersions(BodyState b)
    {
        b.Version = b.Transform.Version;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var s = b.Colliders[i];
            s.TransformVersion = s.Owner.Transform.Version;
        }
    }

    // ---- ending ----

    void IEngineSystem.Shutdown()
    {
        if (disposed) return;
        disposed = true;
        J.Dispose();
        if (ReferenceEquals(cached, this))
        {
            cached = null;
            cachedOwner = null;
        }
    }
}
