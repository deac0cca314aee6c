/*
 * Keeps each object's pose as local position, rotation and scale, links the objects into a tree
 * and derives world poses from it. Every change of pose or parent ends in MarkDirty, which flags
 * the whole subtree and raises its Version; the world matrix is rebuilt only when next read,
 * pulling the parent's matrix first. World-space setters convert back through the parent and store
 * only local values. World rotation and scale are not cached: each read walks up the chain.
 */
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Y is up, +Z is forward and
/// +X is right; rotations are quaternions, Euler angles are degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// Each link is held twice, here and in the child's parent field. The order of the list is the
    /// sibling order, and a newly parented child goes last.
    /// </summary>
    private readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while localToWorld lags behind the local pose or an ancestor. Code that writes a local
    /// field or parent directly must call MarkDirty afterwards, or the subtree keeps answering with
    /// old matrices.
    /// </summary>
    private bool dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and colliders poll it.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Walks the direct children on the live list, so reparenting one of them inside the loop makes
    /// the enumerator throw; loop over a copy for that.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => children.GetEnumerator();
    internal List<Transform> ChildList => children;

    /// <summary>
    /// A linear search; a root answers 0. DestroyNow takes an object out of the parent's list but
    /// leaves its parent field set, so it answers -1 from then on.
    /// </summary>
    public int GetSiblingIndex() => parent is null ? 0 : parent.children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Writing the same pose again (a character each frame) leaves the subtree clean.
            if (value == localPosition) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Tested before and after normalising. The raw test lets an unnormalised value from
            // SetLocalPose be written back untouched; the second catches equal rotations of
            // another length, as (0,0,0,2) written over identity.
            if (value == localRotation) return;
            var normal = Quaternion.Normalize(value);
            if (normal == localRotation) return;
            localRotation = normal;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale) return;
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but worked out from the quaternion, so the three read back may
        // differ from those written, though they describe the same rotation.
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty) Recompute();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        // Only the parent's matrix is needed here; this transform's own may stay dirty.
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set
        {
            // Under a parent the way back to local space rounds: compare in world space.
            if (parent is not null && value == Position) return;
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: local rotation, then the parent's. The setter
        // undoes the parent by multiplying with its inverse on the left.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set
        {
            if (parent is not null && value == Rotation) return;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (product of local scales, ignoring skew).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Turns from the fixed X axis, not from the current rotation, so any earlier roll is
        // replaced. Up does the same from Y.
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null)
        {
            // The walk starts at newParent itself, so parenting to oneself throws too. It runs
            // before anything changes: a refused call leaves the tree intact, and a cycle would
            // make Root and MarkDirty run without end.
            for (var t = newParent; t is not null; t = t.parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        }
        // Read while the old parent is still linked; after the switch these getters would answer
        // through the new one.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                // Fields are written directly so that the whole move counts as one change. The
                // scale is divided per axis: world scale 2 under a parent of 4 becomes 0.5.
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// With a parent scale of almost zero the world scale is kept as the local one, avoiding an
    /// infinite or NaN result.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors scale and
    /// rotation. For an unrotated root at (5,0,0) with scale 2, (1,0,0) becomes 7, 1 and 2 on X.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// A relative offset is turned but not scaled: (0,0,1) moves one world unit forward even on an
    /// object of scale 3.
    /// </summary>
    public void Translate(Vector3 offset, bool relativeToSelf = true)
        => Position += relativeToSelf ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler degrees around the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = MathX.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (relativeToSelf) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        // The offset from the pivot is turned, then the object by the same amount. Around the
        // origin, 90 degrees about Y takes (1,0,0) to (0,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // Closer than 1e-6 units there is no usable direction, so the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        // Empty parts are dropped, so "" gives this transform and "Arm//Hand" equals "Arm/Hand".
        // Each step takes the first child of that name and does not go back to try a later
        // namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from the list, so the loop needs a copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    private void MarkDirty()
    {
        dirty = true;
        Version++;
        // Descends even into children already dirty, because their Version must rise for those
        // polling it.
        foreach (var c in children) c.MarkDirty();
    }

    private void Recompute()
    {
        // Vectors multiply from the left, so the order is scale, rotate, translate, then the
        // parent. Local (1,0,0) under an unrotated root at (5,0,0) with scale 2 lands on X = 7.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
        dirty = false;
    }

    /// <summary>Parents without keeping the world pose and without touching activation (tree building).</summary>
    internal void SetParentDetached(Transform newParent)
    {
        // There is no cycle check here: newParent must not be this transform or a descendant.
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Sets the local pose exactly as given, in one change and without normalising: the physics
    /// puts an object back on the pose it recorded, bit for bit, after showing it between steps.
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        if (position == localPosition && rotation == localRotation) return;
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        // Parent and children stay as they are, so the same local pose can give another world
        // pose.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}
