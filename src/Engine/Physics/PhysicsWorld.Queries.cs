using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Collects tree proxies into a reusable list.</summary>
    private sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> Items = new();

        public void Add(in IDynamicTreeProxy item) => Items.Add(item);
    }

    // Sorting through an IComparer wraps it in a new delegate each call; a cached one does not allocate.
    private static readonly Comparison<RaycastHit> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    // The filters read the query's settings from these fields; every query runs on the main thread
    // and none calls back into game code while it runs.
    private int qMask;
    private bool qTriggers;
    private bool qStaticOnly;
    private Vector3 qOrigin, qDirection;
    private int queryStamp;
    private RaycastHit[] hitBuffer = new RaycastHit[32];
    private int hitCount;
    private readonly ProxySink querySink = new();
    private readonly ProxySink triggerSink = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPostFirst, rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly DynamicTree.RayCastFilterPre controllerRayPre;

    /// <summary>Bumped whenever static geometry is added, removed or moved (navigation rebuilds on it).</summary>
    public int StaticGeometryVersion { get; private set; }

    private bool TriggersFor(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private void SetQuery(int layerMask, QueryTriggerInteraction q, bool staticOnly = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Flush();
        qMask = layerMask;
        qTriggers = TriggersFor(q);
        qStaticOnly = staticOnly;
    }

    private bool Accept(ColliderState s)
    {
        var body = s.Body;
        if (body is null || s.Owner.IsDestroyed) return false;
        if (s.IsTrigger && !qTriggers) return false;
        if ((qMask & (1 << s.Owner.GameObject.Layer)) == 0) return false;
        return !qStaticOnly || body.Kind == BodyKind.Static;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.State);

    // A ray that starts inside a shape does not hit it (Jitter reports those with no normal).
    private static bool Inside(float lambda, in JVector normal) => lambda <= 0f && normal.LengthSquared() == 0f;

    private static bool RayPostFirst(DynamicTree.RayCastResult r) => !Inside(r.Lambda, r.Normal);

    private bool RayPostAll(DynamicTree.RayCastResult r)
    {
        if (Inside(r.Lambda, r.Normal)) return false;
        var s = ((IColliderShape)r.Entity!).State;
        var hit = new RaycastHit { Point = qOrigin + qDirection * r.Lambda, Normal = r.Normal.ToV(), Distance = r.Lambda, Collider = s.Owner };
        if (s.QueryStamp == queryStamp)
        {
            // One hit per collider (a mesh has many triangles): keep the nearest.
            ref var kept = ref hitBuffer[s.QueryIndex];
            if (r.Lambda < kept.Distance) kept = hit;
            return false;
        }
        s.QueryStamp = queryStamp;
        s.QueryIndex = hitCount;
        if (hitCount == hitBuffer.Length) Array.Resize(ref hitBuffer, hitCount * 2);
        hitBuffer[hitCount++] = hit;
        return false;
    }

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        direction /= len;
        if (!float.IsFinite(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, triggers);
        if (!J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayPre, rayPostFirst, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda,
            Collider = ((IColliderShape)proxy!).State.Owner,
        };
        return true;
    }

    /// <summary>Fills the hit buffer with one hit per collider along the ray, nearest first.</summary>
    private int CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, bool staticOnly)
    {
        hitCount = 0;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        SetQuery(layerMask, triggers, staticOnly);
        queryStamp++;
        qOrigin = origin;
        qDirection = direction;
        J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayPre, rayPostAll, out _, out _, out _);
        hitBuffer.AsSpan(0, hitCount).Sort(byDistance);
        return hitCount;
    }

    /// <summary>Every collider the ray crosses, one hit each, sorted nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        int n = CollectRay(origin, direction, maxDistance, layerMask, triggers, false);
        if (n == 0) return [];
        var result = new RaycastHit[n];
        Array.Copy(hitBuffer, result, n);
        ClearHits();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/> into <paramref name="results"/>: the nearest hits that fit; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(CollectRay(origin, direction, maxDistance, layerMask, triggers, false), results.Length);
        Array.Copy(hitBuffer, results, n);
        ClearHits();
        return n;
    }

    private void ClearHits()
    {
        // Drop collider references so the buffer does not keep destroyed objects alive.
        Array.Clear(hitBuffer, 0, hitCount);
        hitCount = 0;
    }

    /// <summary>
    /// The static ground below <paramref name="from"/>: a downward ray against static, non-trigger
    /// colliders only (what navigation bakes from).
    /// </summary>
    public bool SampleGround(Vector3 from, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var down = -Vector3.UnitY;
        if (!PrepareRay(from, ref down, ref maxDistance)) return false;
        SetQuery(layerMask, QueryTriggerInteraction.Ignore, staticOnly: true);
        if (!J.DynamicTree.RayCast(from.ToJ(), down.ToJ(), maxDistance, rayPre, rayPostFirst, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit
        {
            Point = from + down * lambda, Normal = normal.ToV(), Distance = lambda,
            Collider = ((IColliderShape)proxy!).State.Owner,
        };
        return true;
    }

    // ---- shape casts ----

    private bool CastPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accept(s.State);

    private static bool CastPost(DynamicTree.SweepCastResult r) => !Inside(r.Lambda, r.Normal);

    private DynamicTree.SweepCastFilterPre? castPre;
    private DynamicTree.SweepCastFilterPost? castPost;

    /// <summary>Sweeps a sphere; colliders it already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance) || !(radius > 0f)) return false;
        SetQuery(layerMask, triggers);
        castPre ??= CastPre;
        castPost ??= CastPost;
        var p = origin.ToJ();
        var d = direction.ToJ();
        if (!J.DynamicTree.SweepCastSphere(radius, in p, in d, maxDistance, castPre, castPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = new RaycastHit { Point = pointB.ToV(), Normal = -normal.ToV(), Distance = lambda, Collider = ((IColliderShape)proxy!).State.Owner };
        return true;
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var center = (point1 + point2) * 0.5f;
        if (!PrepareRay(center, ref direction, ref maxDistance) || !(radius > 0f) || !JitterMath.IsFinite(point1) || !JitterMath.IsFinite(point2)) return false;
        SetQuery(layerMask, triggers);
        castPre ??= CastPre;
        castPost ??= CastPost;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        var q = (half > 1e-6f ? MathX.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity).ToJ();
        var p = center.ToJ();
        var d = direction.ToJ();
        if (!J.DynamicTree.SweepCastCapsule(radius, half, in q, in p, in d, maxDistance, castPre, castPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = new RaycastHit { Point = pointB.ToV(), Normal = -normal.ToV(), Distance = lambda, Collider = ((IColliderShape)proxy!).State.Owner };
        return true;
    }

    // ---- overlaps ----

    private int CollectOverlaps<T>(T support, Vector3 center, Quaternion rotation, Bounds box, Collider[]? into, List<Collider>? list, bool stopAtFirst)
        where T : struct, ISupportMappable
    {
        querySink.Items.Clear();
        var jb = new JBoundingBox(box.Min.ToJ(), box.Max.ToJ());
        J.DynamicTree.Query(querySink.Items, in jb);
        queryStamp++;
        int count = 0;
        var pos = center.ToJ();
        var ori = rotation.ToJ();
        var items = querySink.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] is not IColliderShape owned) continue;
            var s = owned.State;
            if (s.QueryStamp == queryStamp || !Accept(s)) continue;
            var shape = (RigidBodyShape)items[i];
            if (!Overlaps(ref support, ref ori, ref pos, shape)) continue;
            s.QueryStamp = queryStamp;
            if (into is not null)
            {
                if (count < into.Length) into[count] = s.Owner;
                else break;
            }
            list?.Add(s.Owner);
            count++;
            if (stopAtFirst) break;
        }
        items.Clear();
        return count;
    }

    private static bool Overlaps<T>(ref T support, ref JQuaternion ori, ref JVector pos, RigidBodyShape shape) where T : struct, ISupportMappable
    {
        var body = shape.RigidBody;
        var bo = body.Orientation;
        var bp = body.Position;
        return NarrowPhase.Overlap(in support, in shape, in ori, in bo, in pos, in bp);
    }

    private static Bounds SphereBox(Vector3 c, float r) => new() { Center = c, Extents = new Vector3(r) };

    /// <summary>Every collider touching the sphere, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterMath.IsFinite(center) || !(radius >= 0f)) return [];
        SetQuery(layerMask, triggers);
        var list = new List<Collider>();
        CollectOverlaps(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f)), center, Quaternion.Identity, SphereBox(center, radius), null, list, false);
        return [.. list];
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!JitterMath.IsFinite(center) || !(radius >= 0f)) return 0;
        SetQuery(layerMask, triggers);
        return CollectOverlaps(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f)), center, Quaternion.Identity, SphereBox(center, radius), results, null, false);
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterMath.IsFinite(center) || !(radius >= 0f)) return false;
        SetQuery(layerMask, triggers);
        return CollectOverlaps(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f)), center, Quaternion.Identity, SphereBox(center, radius), null, null, true) > 0;
    }

    /// <summary>Whether anything touches the capsule with cap centres <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterMath.IsFinite(point1) || !JitterMath.IsFinite(point2) || !(radius > 0f)) return false;
        SetQuery(layerMask, triggers);
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        var rotation = half > 1e-6f ? MathX.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity;
        var r = new Vector3(radius);
        var box = Bounds.FromMinMax(Vector3.Min(point1, point2) - r, Vector3.Max(point1, point2) + r);
        return CollectOverlaps(SupportPrimitives.CreateCapsule(radius, half), (point1 + point2) * 0.5f, rotation, box, null, null, true) > 0;
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterMath.IsFinite(center) || !JitterMath.IsFinite(halfExtents)) return [];
        SetQuery(layerMask, triggers);
        var half = JitterMath.Abs(halfExtents);
        var list = new List<Collider>();
        var box = Collider.RotatedBounds(center, orientation, half);
        CollectOverlaps(SupportPrimitives.CreateBox(half.ToJ()), center, orientation, box, null, list, false);
        return [.. list];
    }

    // ---- static geometry for tools ----

    /// <summary>Appends the enabled static colliders (no rigid body, not a controller) of the world.</summary>
    public void GetStaticColliders(List<Collider> into, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        Flush();
        foreach (var b in staticBodies)
        {
            var s = b.Colliders[0];
            if (s.Owner.IsDestroyed || (s.IsTrigger && !includeTriggers)) continue;
            into.Add(s.Owner);
        }
    }

    // ---- the character controller's sweeps ----

    private CharacterController? sweepSelf;
    private ColliderState? sweepSelfState;
    private int sweepLayer;
    private bool sweepIgnoreOverlaps;
    private readonly ProxySink controllerSink = new();

    private bool Blocks(ColliderState s)
    {
        if (s.Body is null || s.IsTrigger || s.Owner.IsDestroyed) return false;
        var c = s.Owner;
        if (ReferenceEquals(c, sweepSelf)) return false;
        if (!LayersCollide(sweepLayer, c.GameObject.Layer)) return false;
        if (PairIgnored(sweepSelfState!, s)) return false;
        // The character's own colliders (hit boxes, held items) move with it and never block it.
        return !c.Transform.IsChildOf(sweepSelf!.Transform);
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Blocks(s.State);

    private bool SweepPost(DynamicTree.SweepCastResult r) => !sweepIgnoreOverlaps || !Inside(r.Lambda, r.Normal);

    internal struct ControllerHit
    {
        public Collider Collider;
        public Vector3 Point;
        /// <summary>Facing the capsule.</summary>
        public Vector3 Normal;
        public float Distance;
        /// <summary>The sweep started inside the collider: no normal, no distance.</summary>
        public bool Overlap;
    }

    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 center, Vector3 motion, bool ignoreOverlaps, out ControllerHit hit)
    {
        hit = default;
        float len = motion.Length();
        if (len < 1e-7f) return false;
        sweepSelf = self;
        sweepSelfState = StateOf(self);
        sweepLayer = self.GameObject.Layer;
        sweepIgnoreOverlaps = ignoreOverlaps;
        var q = JQuaternion.Identity;
        var p = center.ToJ();
        var d = motion.ToJ();
        bool got = J.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, 1f, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        sweepSelf = null;
        if (!got) return false;
        hit.Collider = ((IColliderShape)proxy!).State.Owner;
        hit.Overlap = Inside(lambda, normal);
        hit.Point = pointB.ToV();
        hit.Normal = -normal.ToV();
        hit.Distance = lambda * len;
        return true;
    }

    /// <summary>A ray against what blocks this controller (its own shapes, triggers and ignored layers left out).</summary>
    internal bool ControllerRay(CharacterController self, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        sweepSelf = self;
        sweepSelfState = StateOf(self);
        sweepLayer = self.GameObject.Layer;
        bool got = J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, controllerRayPre, rayPostFirst, out var proxy, out var normal, out float lambda);
        sweepSelf = null;
        if (!got) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda,
            Collider = ((IColliderShape)proxy!).State.Owner,
        };
        return true;
    }

    /// <summary>
    /// Pushes a capsule out of the static, kinematic and controller shapes it overlaps or comes
    /// within half of <paramref name="margin"/> of (not out of dynamic bodies, which would shove the
    /// character around), leaving it <paramref name="margin"/> clear of them. Returns the total push.
    /// </summary>
    /// <remarks>
    /// A capsule merely touching a surface (spawned exactly on a floor) has no penetration depth to
    /// push it out by, yet the sweeps see it as starting inside and would skip that surface. Testing
    /// with a capsule grown by half the margin gives such contacts a real depth and a clean normal;
    /// a capsule resting a full margin away is not touched.
    /// </remarks>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, ref Vector3 center, float margin)
    {
        sweepSelf = self;
        sweepSelfState = StateOf(self);
        sweepLayer = self.GameObject.Layer;
        var total = Vector3.Zero;
        float grow = margin * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(radius + grow, halfLength);
        var items = controllerSink.Items;
        for (int iter = 0; iter < 4; iter++)
        {
            items.Clear();
            var ext = new Vector3(radius + margin, halfLength + radius + margin, radius + margin);
            var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
            J.DynamicTree.Query(controllerSink.Items, in box);
            bool moved = false;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not IColliderShape owned || !Blocks(owned.State)) continue;
                if (owned.State.Body!.J.MotionType == Jitter2.Dynamics.MotionType.Dynamic) continue;
                var shape = (RigidBodyShape)items[i];
                var body = shape.RigidBody;
                var qa = JQuaternion.Identity;
                var qb = body.Orientation;
                var pa = center.ToJ();
                var pb = body.Position;
                // Resting a skin away is the usual case: the cheap yes/no test settles it.
                if (!NarrowPhase.Overlap(in capsule, in shape, in qa, in qb, in pa, in pb)) continue;
                if (!NarrowPhase.MprEpa(in capsule, in shape, in qa, in qb, in pa, in pb, out _, out _, out var n, out float depth)) continue;
                if (!(depth > 1e-6f) || !float.IsFinite(depth) || n.LengthSquared() < 0.5f) continue;
                // depth is into the grown capsule: the real gap is grow - depth, and it should be margin.
                var push = -n.ToV() * (depth + margin - grow);
                center += push;
                total += push;
                moved = true;
            }
            if (!moved) break;
        }
        items.Clear();
        sweepSelf = null;
        return total;
    }
}
