using System.Buffers;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivoreva.Engine;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs
/// obstacles up to <see cref="StepOffset"/> high, does not climb surfaces steeper than
/// <see cref="SlopeLimit"/>, and calls OnControllerColliderHit on its object's components for every
/// collider touched. Dynamic bodies block it like walls; with <see cref="PushForce"/> set it also
/// shoves the ones it walks into. No body pushes it; rays, overlaps and triggers see it as a capsule
/// on its object's layer.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center;
    /// <summary>End-to-end height including the caps.</summary>
    public float Height = 2f;
    public float Radius = 0.5f;
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable surface, in degrees from level.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.01f;
    /// <summary>
    /// Most force, in newtons, with which walking into a dynamic body pushes it (0: nothing is
    /// pushed). The push is horizontal, along the walk, at the contact, and never makes the body
    /// faster there than the walk itself; so a body the force easily moves against its friction
    /// (a crate of a few kilograms at 150) is shoved along at walking pace and a heavy one hardly
    /// stirs. What the character stands on, kinematic bodies and static colliders are never pushed.
    /// </summary>
    public float PushForce;
    /// <summary>
    /// How the character is shown between physics steps when it is moved in them (in FixedUpdate).
    /// With <see cref="RigidbodyInterpolation.Interpolate"/> its position, as Update, the camera on
    /// it and rendering see it, moves smoothly between its last two step positions; FixedUpdate,
    /// its moves and queries see where it truly is. Its rotation is left alone: the look turns a
    /// character every frame. Moves made in Update show at once, as without it.
    /// </summary>
    public RigidbodyInterpolation Interpolation;

    /// <summary>
    /// No push is faster than this, however fast the move (a sprint, a teleport): a body shoved at
    /// more would fly off ahead of the character rather than be pushed along.
    /// </summary>
    public const float MostPushSpeed = 8f;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;
    private readonly List<HitRecord> attemptHits = new();
    private readonly List<HitRecord> fallbackHits = new();
    private readonly List<ControllerColliderHit> hitPool = new();
    private int dispatchDepth;
    internal InterpolatedPose? interpolated;

    private struct HitRecord
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
        public float MoveLength;
        /// <summary>Direction of the sweep that made the contact.</summary>
        public Vector3 SweepDir;
        /// <summary>Met while sliding sideways, not rising or settling.</summary>
        public bool Sideways;
    }

    /// <summary>Displacement of the last move divided by the step (or frame) time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move ended touching something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    // ---- the capsule ----

    private (float Radius, float HalfSegment) Dimensions()
    {
        var scale = JitterMath.Abs(Transform.LossyScale);
        float r = Positive(MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z));
        float h = MathF.Abs(Height) * scale.Y;
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    internal Vector3 CapsuleCenter() => Transform.TransformPoint(Center);

    public override WorldShape GetWorldShape()
    {
        var c = CapsuleCenter();
        var (r, half) = Dimensions();
        var a = c - Vector3.UnitY * half;
        var b = c + Vector3.UnitY * half;
        return new WorldShape
        {
            Kind = ColliderShapeKind.Capsule, Center = c, Rotation = Quaternion.Identity, Radius = r,
            PointA = a, PointB = b, Bounds = CapsuleBounds(a, b, r),
        };
    }

    private protected override bool ShapeSettingsChanged() => builtCenter != Center || builtRadius != Radius || builtHeight != Height;

    private protected override void RememberShapeSettings()
    {
        builtCenter = Center;
        builtRadius = Radius;
        builtHeight = Height;
    }

    internal override void CreateShapes(ColliderState s, List<RigidBodyShape> into) => CreateProxy(s, into);

    internal void CreateProxy(ColliderState s, List<RigidBodyShape> into)
    {
        var (r, half) = Dimensions();
        into.Add(new OwnedCapsule(s, r, half * 2f));
    }

    internal void PlaceProxy()
    {
        var c = PhysicsWorld.TrueCapsuleCenter(this);
        if (State?.Body is { Removed: false } b && JitterMath.IsFinite(c)) b.J.Position = c.ToJ();
    }

    // ---- moving ----

    /// <summary>
    /// Moves by <paramref name="motion"/> with collision: rises first (by the step offset too when
    /// walking on ground), slides sideways along walls, then settles down again. Returns what was touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !JitterMath.IsFinite(motion)) return CollisionFlags.None;
        var pw = PhysicsWorld.Current;
        pw.SyncMoving();
        if (State is not { Body: { Removed: false } body }) return CollisionFlags.None;
        // Moved between steps (in Update): from where it truly is, and shown there at once.
        PhysicsWorld.EndShowing(interpolated);

        var (r, half) = Dimensions();
        float skin = MathX.Clamp(float.IsFinite(SkinWidth) ? SkinWidth : 0.01f, 0.001f, r * 0.5f);
        var start = CapsuleCenter();
        if (!JitterMath.IsFinite(start)) return CollisionFlags.None;
        var c = start;
        pw.Depenetrate(this, r, half, ref c, skin);

        var side = new Vector3(motion.X, 0f, motion.Z);
        bool canStep = IsGrounded && StepOffset > 0f && float.IsFinite(StepOffset) && motion.Y <= 0f && side.LengthSquared() > 1e-12f;
        var hits = attemptHits;
        var (end, flags, valid) = Attempt(pw, c, motion, canStep ? MathF.Min(StepOffset, half * 2f + r) : 0f, r, half, skin, hits);
        if (!valid)
        {
            hits = fallbackHits;
            (end, flags, _) = Attempt(pw, c, motion, 0f, r, half, skin, hits);
        }

        var delta = end - start;
        if (delta != Vector3.Zero) Transform.Position += delta;
        PlaceProxy();
        body.Version = Transform.Version;
        State.TransformVersion = Transform.Version;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        CollisionFlags = flags;
        if (hits.Count > 0 && PushForce > 0f) Push(hits, motion, dt);
        if (hits.Count > 0 && PhysicsDispatch.Wants(GameObject, PhysicsHook.ControllerHit)) Report(hits, motion);
        return flags;
    }

    private (Vector3 End, CollisionFlags Flags, bool Valid) Attempt(PhysicsWorld pw, Vector3 c, Vector3 motion, float lift, float r, float half, float skin, List<HitRecord> hits)
    {
        hits.Clear();
        var flags = CollisionFlags.None;
        float feet0 = c.Y - half - r;
        float cosLimit = MathF.Cos(MathX.Clamp(float.IsFinite(SlopeLimit) ? SlopeLimit : 45f, 0f, 90f) * MathX.Deg2Rad);
        float up = MathF.Max(motion.Y, 0f);
        float down = MathF.Max(-motion.Y, 0f);
        var side = new Vector3(motion.X, 0f, motion.Z);
        float travelled = 0f;

        // Up: the move's own rise plus the step lift.
        float liftDone = 0f;
        if (up + lift > 1e-7f)
        {
            float got = Straight(pw, ref c, new Vector3(0f, up + lift, 0f), r, half, skin, out var h);
            travelled += MathF.Min(got, up);
            if (h.Collider is not null && got < up - 1e-5f)
            {
                flags |= CollisionFlags.Above;
                h.MoveLength = travelled;
                hits.Add(h);
            }
            liftDone = MathX.Clamp(got - up, 0f, lift);
        }

        // Sideways, sliding along what is hit.
        if (side.LengthSquared() > 1e-12f) Slide(pw, ref c, side, r, half, skin, cosLimit, ref flags, hits, ref travelled);

        // Down: the move's own fall plus whatever the lift raised, then ground within a skin or so
        // below is touched too, even when the move had no fall of its own.
        float settle = down + liftDone;
        float fell = Settle(pw, ref c, settle > 1e-7f ? settle : 0f, r, half, skin, out var ground);
        travelled += MathF.Max(0f, fell - liftDone);
        if (ground.Collider is not null)
        {
            if (ground.Normal.Y > 0f) flags |= CollisionFlags.Below;
            ground.MoveLength = travelled;
            hits.Add(ground);
        }

        // A step is only taken onto something no higher than the step offset, and never onto a
        // surface too steep to stand on when that would leave the character higher than before.
        bool valid = true;
        if (liftDone > 0f && ground.Collider is not null)
        {
            if (ground.Point.Y - feet0 > StepOffset + 1e-3f) valid = false;
            else if (c.Y - half - r > feet0 + 1e-3f && SurfaceUp(pw, ground) < cosLimit - 1e-4f) valid = false;
        }
        return (c, flags, valid);
    }

    /// <summary>How level the surface under a contact really is (see <see cref="FaceNormal"/>).</summary>
    private float SurfaceUp(PhysicsWorld pw, in HitRecord contact) => FaceNormal(pw, contact).Y;

    /// <summary>
    /// The normal of the face the capsule met at a contact. Where the capsule's round end touches an
    /// edge, the contact normal leans between the faces that meet there: a capsule settling onto a
    /// step's edge would seem to stand on a steep slope although the step's top is flat. Two short
    /// rays towards the contact, one either side of it, read the faces themselves; of those that pass
    /// through the contact, the one that faced the sweep most squarely is the one met: the top of a
    /// step when settling onto it, its front when walking into it. A slope's own face reads as the
    /// slope. Rays see the world as the sweeps do, so a face buried in a neighbouring block is not read.
    /// </summary>
    private Vector3 FaceNormal(PhysicsWorld pw, in HitRecord contact)
    {
        var n = contact.Normal;
        var d = contact.SweepDir;
        // Level ground, upright walls and flat ceilings are faces already.
        if (MathF.Abs(n.Y) > 0.999999f || MathF.Abs(n.Y) < 1e-4f || d == Vector3.Zero) return n;
        // Across the edge, in the plane of the contact normal and the sweep.
        var across = d - n * Vector3.Dot(d, n);
        if (across.LengthSquared() < 1e-8f) across = Vector3.UnitY - n * n.Y;
        across = Vector3.Normalize(across);
        const float aside = 0.02f, back = 0.1f;
        var best = n;
        float bestFacing = float.PositiveInfinity;
        for (int side = -1; side <= 1; side += 2)
        {
            var origin = contact.Point + n * back + across * (side * aside);
            if (!pw.ControllerRay(this, origin, -n, back + 0.1f, out var probe)) continue;
            var face = probe.Normal;
            // Only a face through the contact counts; the ray may miss the edge and meet another one.
            if (Vector3.Dot(face, n) <= 0f || MathF.Abs(Vector3.Dot(contact.Point - probe.Point, face)) > 0.01f) continue;
            float facing = Vector3.Dot(face, d);
            if (facing < bestFacing)
            {
                bestFacing = facing;
                best = face;
            }
        }
        return best;
    }

    /// <summary>A straight sweep that stops a skin short of what it hits; returns the distance covered.</summary>
    private float Straight(PhysicsWorld pw, ref Vector3 c, Vector3 motion, float r, float half, float skin, out HitRecord hit)
    {
        hit = default;
        float len = motion.Length();
        var dir = motion / len;
        int overlaps = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!pw.SweepCapsule(this, r, half, c, motion, overlaps >= 2, out var h))
            {
                c += motion;
                return len;
            }
            if (h.Overlap)
            {
                // Pushed clear, the sweep sees what was touched again; only what cannot be left
                // (a capsule stuck deep inside something) is swept through.
                pw.Depenetrate(this, r, half, ref c, skin);
                overlaps++;
                continue;
            }
            float travel = BackOff(h, dir, skin);
            c += dir * travel;
            hit = new HitRecord { Collider = h.Collider, Point = h.Point, Normal = h.Normal, SweepDir = dir };
            return travel;
        }
        c += motion;
        return len;
    }

    /// <summary>
    /// Moves straight down by <paramref name="distance"/> (possibly none) and reports what stops it,
    /// or what it ends resting on: a capsule settled a skin above the ground (after a sideways walk,
    /// or coming back down from a step's lift) stands on it although the sweep never met it.
    /// </summary>
    private float Settle(PhysicsWorld pw, ref Vector3 c, float distance, float r, float half, float skin, out HitRecord hit)
    {
        hit = default;
        var dir = -Vector3.UnitY;
        float reach = distance + 3f * skin;
        int overlaps = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!pw.SweepCapsule(this, r, half, c, dir * reach, overlaps >= 2, out var h))
            {
                c += dir * distance;
                return distance;
            }
            if (h.Overlap)
            {
                pw.Depenetrate(this, r, half, ref c, skin);
                overlaps++;
                continue;
            }
            float travel = MathF.Min(BackOff(h, dir, skin), distance);
            c += dir * travel;
            // Beyond the move's own reach, only a surface below that the capsule ends resting on counts.
            bool reached = h.Distance <= distance || (h.Normal.Y > 0f && (h.Distance - travel) * h.Normal.Y <= 1.5f * skin);
            if (reached) hit = new HitRecord { Collider = h.Collider, Point = h.Point, Normal = h.Normal, SweepDir = dir };
            return travel;
        }
        c += dir * distance;
        return distance;
    }

    private static float BackOff(in PhysicsWorld.ControllerHit h, Vector3 dir, float skin)
    {
        // Stop where the gap along the surface normal is the skin width.
        float cos = MathF.Max(-Vector3.Dot(dir, h.Normal), 0.2f);
        return MathX.Clamp(h.Distance - skin / cos, 0f, h.Distance);
    }

    private void Slide(PhysicsWorld pw, ref Vector3 c, Vector3 side, float r, float half, float skin, float cosLimit, ref CollisionFlags flags, List<HitRecord> hits, ref float travelled)
    {
        var remaining = side;
        var firstDir = Vector3.Normalize(side);
        var prevPlane = Vector3.Zero;
        int overlaps = 0;
        for (int iter = 0; iter < 6 && remaining.LengthSquared() > 1e-12f; iter++)
        {
            if (!pw.SweepCapsule(this, r, half, c, remaining, overlaps >= 2, out var h))
            {
                c += remaining;
                travelled += remaining.Length();
                return;
            }
            if (h.Overlap)
            {
                pw.Depenetrate(this, r, half, ref c, skin);
                overlaps++;
                continue;
            }
            float len = remaining.Length();
            var dir = remaining / len;
            float travel = BackOff(h, dir, skin);
            c += dir * travel;
            travelled += travel;
            hits.Add(new HitRecord { Collider = h.Collider, Point = h.Point, Normal = h.Normal, MoveLength = travelled, SweepDir = dir, Sideways = true });

            var n = h.Normal;
            Vector3 plane;
            if (n.Y >= cosLimit - 1e-4f) plane = n; // walkable: slide up it like a ramp
            else
            {
                // Too steep (or a wall, or a ceiling edge): blocks sideways, lifts nothing.
                flags |= CollisionFlags.Sides;
                var flat = new Vector3(n.X, 0f, n.Z);
                plane = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
            }
            var rest = dir * (len - travel);
            var next = rest - plane * Vector3.Dot(rest, plane);
            if (prevPlane != Vector3.Zero && Vector3.Dot(next, prevPlane) < -1e-6f)
            {
                // Into a corner: follow the crease of the two surfaces, if there is one.
                var crease = Vector3.Cross(prevPlane, plane);
                if (crease.LengthSquared() > 1e-8f)
                {
                    crease = Vector3.Normalize(crease);
                    next = crease * Vector3.Dot(rest, crease);
                }
                else next = Vector3.Zero;
            }
            if (Vector3.Dot(next, firstDir) <= 1e-6f) next = Vector3.Zero; // never slide back against the push
            prevPlane = plane;
            remaining = next;
        }
    }

    // ---- pushing ----

    /// <summary>
    /// Shoves the dynamic bodies the sideways slide ran into. Each gets the impulse that brings its
    /// contact point up to the walking speed along the walk, at most <see cref="PushForce"/> × the
    /// step: a light body keeps pace, a heavy one gains a little each step and its friction takes it
    /// back. The impulse acts at the contact's horizontal place but at the body's own height, so a
    /// push turns a body about the upright (a door about its hinge, a crate pushed off-centre) but
    /// never tips or lifts it.
    /// </summary>
    private void Push(List<HitRecord> hits, Vector3 motion, float dt)
    {
        var side = new Vector3(motion.X, 0f, motion.Z);
        float len = side.Length();
        if (!(dt > 0f) || !float.IsFinite(PushForce) || len < 1e-6f) return;
        var dir = side / len;
        float speed = MathF.Min(len / dt, MostPushSpeed);
        float most = PushForce * dt;
        float cosLimit = MathF.Cos(MathX.Clamp(float.IsFinite(SlopeLimit) ? SlopeLimit : 45f, 0f, 90f) * MathX.Deg2Rad);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (!h.Sideways || h.Normal.Y >= cosLimit - 1e-4f || h.Collider.IsDestroyed) continue;
            if (-(h.Normal.X * dir.X + h.Normal.Z * dir.Z) <= 1e-3f) continue; // brushing past, not walking into it
            if (h.Collider.AttachedRigidbody is not { IsKinematic: false } rb || StandsOn(hits, rb)) continue;
            if (rb.Body is not { Removed: false } state || state.J.MotionType != Jitter2.Dynamics.MotionType.Dynamic) continue;
            var j = state.J;
            var centre = j.Position.ToV();
            var at = new Vector3(h.Point.X, centre.Y, h.Point.Z);
            var r = at - centre;
            var pointVelocity = j.Velocity.ToV() + Vector3.Cross(j.AngularVelocity.ToV(), r);
            float need = speed - Vector3.Dot(pointVelocity, dir);
            if (need <= 0f) continue;
            // The body's resistance to a push at that point along the walk: its mass and its turning.
            var turn = Vector3.Cross(r, dir).ToJ();
            var spin = Jitter2.LinearMath.JVector.Transform(in turn, in j.Data.InverseInertiaWorld).ToV();
            float perImpulse = 1f / MathF.Max(rb.Mass, 1e-4f) + Vector3.Dot(dir, Vector3.Cross(spin, r));
            if (!(perImpulse > 0f) || !float.IsFinite(perImpulse)) continue;
            float impulse = MathF.Min(need / perImpulse, most);
            rb.AddForceAtPosition(dir * impulse, at, ForceMode.Impulse);
        }
    }

    /// <summary>Whether this move found <paramref name="rb"/> underfoot.</summary>
    private static bool StandsOn(List<HitRecord> hits, Rigidbody rb)
    {
        for (int i = 0; i < hits.Count; i++)
            if (!hits[i].Sideways && hits[i].Normal.Y > 0f && ReferenceEquals(hits[i].Collider.AttachedRigidbody, rb)) return true;
        return false;
    }

    private void Report(List<HitRecord> hits, Vector3 motion)
    {
        var dir = MathX.Normalized(motion);
        int n = hits.Count;
        var copy = ArrayPool<HitRecord>.Shared.Rent(n);
        hits.CopyTo(copy);
        // Read the faces before any handler gets to change the world.
        var pw = PhysicsWorld.Current;
        for (int i = 0; i < n; i++)
            if (!copy[i].Collider.IsDestroyed) copy[i].Normal = FaceNormal(pw, copy[i]);
        dispatchDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = copy[i];
                if (h.Collider.IsDestroyed) continue;
                // Hit objects are reused between moves unless a hit handler moves the controller again.
                ControllerColliderHit hit;
                if (dispatchDepth == 1)
                {
                    while (hitPool.Count <= i) hitPool.Add(new ControllerColliderHit(this));
                    hit = hitPool[i];
                }
                else hit = new ControllerColliderHit(this);
                hit.Collider = h.Collider;
                hit.Point = h.Point;
                hit.Normal = h.Normal;
                hit.MoveDirection = dir;
                hit.MoveLength = h.MoveLength;
                PhysicsDispatch.Send(GameObject, PhysicsHook.ControllerHit, hit);
            }
        }
        finally
        {
            dispatchDepth--;
            Array.Clear(copy, 0, n);
            ArrayPool<HitRecord>.Shared.Return(copy);
        }
    }
}
