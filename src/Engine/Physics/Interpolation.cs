using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>How an object that moves in physics steps is shown between them.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Shown where the last step left it: it moves in jumps of one step (0.02 s).</summary>
    None,
    /// <summary>
    /// Shown between its poses of the last two steps, by how far the frame is into the next one:
    /// it moves as smoothly as the frame rate allows, at most one step behind its true pose.
    /// </summary>
    Interpolate,
}

/// <summary>The last two step poses of one interpolated object, in its parent's space, and what was shown.</summary>
internal sealed class InterpolatedPose
{
    public required Transform Transform;
    /// <summary>A rigid body's pose turns too; a character controller's only moves (its turn is the look's, every frame).</summary>
    public required bool Rotates;
    public Rigidbody? Rigidbody;
    public CharacterController? Controller;
    /// <summary>The parent the poses are relative to; another parent makes them meaningless.</summary>
    public Transform? Parent;
    public Vector3 FromPosition, ToPosition, ShownPosition;
    public Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity, ShownRotation = Quaternion.Identity;
    /// <summary>The transform holds the shown pose (between Show and the next step), not the true one.</summary>
    public bool Showing;
    /// <summary>Placed during a step (a teleport): the step's pose starts afresh instead of being blended into.</summary>
    public bool Snap;
    /// <summary>Scratch of one pass: the physics had this object's pose before the pass wrote it.</summary>
    public bool Clean;
    /// <summary>Scratch of one pass: this object is written (put back, or shown).</summary>
    public bool Pending;
    public int ListIndex = -1;

    public BodyState? Body
    {
        get
        {
            var b = Rigidbody is not null ? Rigidbody.Body : Controller?.State?.Body;
            return b is { Removed: false } ? b : null;
        }
    }
}

/// <summary>
/// Interpolation: objects that move in physics steps (rigid bodies, characters moved in
/// FixedUpdate) are shown between their last two step poses. Physics and FixedUpdate always see
/// the true pose: it is put back before the first step of each frame, and the physics is never
/// told about the shown one (queries in Update see bodies where they truly are). A transform
/// that game code moved since it was shown, or a new parent, is a placement: it holds at once,
/// with no blend from where the object was.
/// </summary>
public sealed partial class PhysicsWorld : IStepInterpolator
{
    private readonly List<InterpolatedPose> interpolated = new();

    /// <summary>Objects shown between steps (for tests and diagnostics).</summary>
    internal int InterpolatedCount => interpolated.Count;

    internal void UpdateInterpolation(Rigidbody rb)
    {
        rb.appliedInterpolation = rb.Interpolation;
        bool on = rb.Interpolation == RigidbodyInterpolation.Interpolate && rb.Body is { Removed: false };
        if (on && rb.interpolated is null) rb.interpolated = StartInterpolating(rb.Transform, rotates: true, rb, null);
        else if (!on && rb.interpolated is { } e)
        {
            rb.interpolated = null;
            StopInterpolating(e);
        }
    }

    /// <summary>Starts or stops showing a controller between steps; <paramref name="live"/>: it is in the world.</summary>
    internal void UpdateInterpolation(CharacterController cc, bool live)
    {
        bool on = live && cc.Interpolation == RigidbodyInterpolation.Interpolate && !disposed;
        if (on && cc.interpolated is null) cc.interpolated = StartInterpolating(cc.Transform, rotates: false, null, cc);
        else if (!on && cc.interpolated is { } e)
        {
            cc.interpolated = null;
            StopInterpolating(e);
        }
    }

    private InterpolatedPose StartInterpolating(Transform t, bool rotates, Rigidbody? rb, CharacterController? cc)
    {
        var e = new InterpolatedPose { Transform = t, Rotates = rotates, Rigidbody = rb, Controller = cc };
        Rebase(e);
        e.ListIndex = interpolated.Count;
        interpolated.Add(e);
        owner.Interpolator = this;
        return e;
    }

    // Left at its true pose: switched back on, it goes on from where the physics had it.
    private void StopInterpolating(InterpolatedPose e)
    {
        int i = e.ListIndex;
        if (i < 0 || i >= interpolated.Count || !ReferenceEquals(interpolated[i], e)) return;
        if (!e.Transform.GameObject.IsDestroyed) EndShowing(e);
        int last = interpolated.Count - 1;
        interpolated[i] = interpolated[last];
        interpolated[i].ListIndex = i;
        interpolated.RemoveAt(last);
        e.ListIndex = -1;
    }

    /// <summary>A placement inside a step: the pose after it is shown as it is.</summary>
    internal static void SnapInterpolation(Rigidbody rb)
    {
        if (rb.interpolated is { } e) e.Snap = true;
    }

    /// <summary>
    /// Game code moves or places the object between steps: it goes back to its true pose (but for
    /// what game code changed since it was shown) and is shown from there, with no blend.
    /// </summary>
    internal static void EndShowing(InterpolatedPose? e)
    {
        if (e is null || !e.Showing) return;
        if (PlacedSince(e)) return;
        Write(e, e.ToPosition, e.ToRotation);
        Rebase(e);
    }

    /// <summary>
    /// Where the controller's capsule truly is: while it is shown between steps its transform is
    /// up to a step behind, and the physics only ever hears of the true place.
    /// </summary>
    internal static Vector3 TrueCapsuleCenter(CharacterController cc)
    {
        var c = cc.CapsuleCenter();
        if (cc.interpolated is not { Showing: true } e) return c;
        var t = e.Transform;
        // Placed since it was shown: it is where game code put it.
        if (!ReferenceEquals(t.Parent, e.Parent) || t.LocalPosition != e.ShownPosition) return c;
        var d = e.ToPosition - e.ShownPosition;
        return c + (t.Parent is { } p ? Vector3.TransformNormal(d, p.LocalToWorldMatrix) : d);
    }

    /// <summary>
    /// A body whose transform changed since the physics last heard of it: true when that is only
    /// the shown pose (this part's write, or its parent's), which the physics must not take.
    /// </summary>
    private static bool OnlyShown(Rigidbody rb) => rb.interpolated is { Showing: true } e && !PlacedSince(e);

    // ---- the frame ----

    void IStepInterpolator.AfterStep()
    {
        if (disposed) return;
        var list = interpolated;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var t = e.Transform;
            if (t.GameObject.IsDestroyed) continue;
            if (e.Snap || !ReferenceEquals(t.Parent, e.Parent))
            {
                Rebase(e);
                continue;
            }
            e.FromPosition = e.ToPosition;
            e.FromRotation = e.ToRotation;
            e.ToPosition = t.LocalPosition;
            e.ToRotation = t.LocalRotation;
            e.Showing = false;
        }
    }

    void IStepInterpolator.BeforeSteps() => WritePoses(restore: true, 0f);

    void IStepInterpolator.Show(float alpha) => WritePoses(restore: false, alpha);

    /// <summary>Puts every object back on its true pose (<paramref name="restore"/>), or shows it <paramref name="alpha"/> of the way between its last two.</summary>
    private void WritePoses(bool restore, float alpha)
    {
        if (disposed) return;
        var list = interpolated;
        // Whether the physics is in step with each object is read before any write: a parent's
        // write changes its children's transforms too.
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            e.Pending = false;
            if (e.Transform.GameObject.IsDestroyed) continue;
            bool placed = PlacedSince(e);
            if (restore && (placed || !e.Showing)) continue;
            e.Pending = true;
            e.Clean = IsClean(e);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.Pending) continue;
            if (restore)
            {
                Write(e, e.ToPosition, e.ToRotation);
                e.Showing = false;
                continue;
            }
            var p = e.FromPosition == e.ToPosition ? e.ToPosition : e.FromPosition + (e.ToPosition - e.FromPosition) * alpha;
            var q = e.FromRotation == e.ToRotation ? e.ToRotation : Quaternion.Normalize(Quaternion.Slerp(e.FromRotation, e.ToRotation, alpha));
            Write(e, p, q);
            e.ShownPosition = e.Transform.LocalPosition;
            e.ShownRotation = e.Transform.LocalRotation;
            e.Showing = true;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Pending && e.Clean) Stamp(e);
            e.Pending = false;
        }
    }

    private static void Write(InterpolatedPose e, Vector3 position, Quaternion rotation)
    {
        if (e.Rotates) e.Transform.SetLocalPose(position, rotation);
        else e.Transform.LocalPosition = position;
    }

    /// <summary>
    /// Whether game code moved or re-parented the object since the pose it should hold (the shown
    /// one, or the true one after a step); if so, that is where it now is, with nothing to blend.
    /// What game code left alone keeps its true value: a car turned upright by its rotation alone
    /// does not lose the last step of its position.
    /// </summary>
    private static bool PlacedSince(InterpolatedPose e)
    {
        var t = e.Transform;
        bool sameParent = ReferenceEquals(t.Parent, e.Parent);
        var expectedPosition = e.Showing ? e.ShownPosition : e.ToPosition;
        bool positionKept = t.LocalPosition == expectedPosition;
        bool rotationKept = !e.Rotates || t.LocalRotation == (e.Showing ? e.ShownRotation : e.ToRotation);
        if (sameParent && positionKept && rotationKept) return false;
        if (sameParent && e.Showing)
            Write(e, positionKept ? e.ToPosition : t.LocalPosition, rotationKept ? e.ToRotation : t.LocalRotation);
        else if (e.Showing) KeepTruePoseAcross(e);
        Rebase(e);
        return true;
    }

    /// <summary>
    /// Re-parented where it was shown (its world pose kept): it takes its true world pose under the
    /// new parent, so the physics does not lose the part of a step it was shown behind. One also
    /// put somewhere new is left where game code put it.
    /// </summary>
    private static void KeepTruePoseAcross(InterpolatedPose e)
    {
        var t = e.Transform;
        var old = e.Parent is { } p ? p.LocalToWorldMatrix : Matrix4x4.Identity;
        var oldRotation = e.Parent?.Rotation ?? Quaternion.Identity;
        if (Vector3.DistanceSquared(t.Position, Vector3.Transform(e.ShownPosition, old)) > 1e-8f) return;
        if (e.Rotates && MathF.Abs(Quaternion.Dot(t.Rotation, oldRotation * e.ShownRotation)) < 0.999999f) return;
        var position = Vector3.Transform(e.ToPosition, old);
        if (e.Rotates) t.SetPositionAndRotation(position, Quaternion.Normalize(oldRotation * e.ToRotation));
        else t.Position = position;
    }

    private static void Rebase(InterpolatedPose e)
    {
        var t = e.Transform;
        e.Parent = t.Parent;
        e.FromPosition = e.ToPosition = e.ShownPosition = t.LocalPosition;
        e.FromRotation = e.ToRotation = e.ShownRotation = t.LocalRotation;
        e.Showing = false;
        e.Snap = false;
    }

    /// <summary>
    /// The physics holds this object's pose as the transform has it now: after a write by this
    /// part, the bodies are told the transform has not moved, so nothing (a query's sync, a
    /// character's move in Update) pushes a shown pose into the simulation or a restored one back
    /// into it (which would wake bodies and drop their contacts).
    /// </summary>
    private static bool IsClean(InterpolatedPose e)
    {
        var b = e.Body;
        if (b is null) return false;
        var t = e.Transform;
        if (b.Kind == BodyKind.Controller)
        {
            // A move places the capsule itself; its version catches up at the next sync.
            if (b.Version == t.Version) return true;
            return !e.Showing && e.Controller is { } cc && b.J.Position.ToV() == cc.CapsuleCenter();
        }
        if (b.Version != t.Version) return false;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var s = b.Colliders[i];
            s.StampClean = s.TransformVersion == s.Owner.Transform.Version;
        }
        return true;
    }

    private static void Stamp(InterpolatedPose e)
    {
        var b = e.Body;
        if (b is null) return;
        b.Version = e.Transform.Version;
        if (b.Kind == BodyKind.Controller) return;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var s = b.Colliders[i];
            if (s.StampClean) s.TransformVersion = s.Owner.Transform.Version;
        }
    }
}
