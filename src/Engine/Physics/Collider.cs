using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

/// <summary>
/// Base of every collider. A collider joins the physics world while it is enabled on an active
/// object: on the nearest rigid body among its object and parents, or as static geometry that
/// follows its transform. Scale of the transform scales the shape.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger volume reports overlaps (enter, stay, exit) and never blocks anything.</summary>
    public bool IsTrigger;

    internal ColliderState? State;
    private bool builtTrigger;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var b = State?.Body;
            if (b is not null && !b.Removed) return b.Rigidbody;
            if (IsDestroyed || this is CharacterController) return null;
            return GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>World-space box around the shape, from the current transform and settings.</summary>
    public Bounds Bounds => GetWorldShape().Bounds;

    /// <summary>The shape in world space, from the current transform and settings.</summary>
    public abstract WorldShape GetWorldShape();

    /// <summary>A ray against this collider alone (triggers included). Origins inside the shape do not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var pw = PhysicsWorld.Current;
        pw.Flush();
        if (State is not { Built: true } s || direction.LengthSquared() < 1e-12f || !JitterMath.IsFinite(origin)) return false;
        var dir = Vector3.Normalize(direction).ToJ();
        var o = origin.ToJ();
        bool any = false;
        float best = maxDistance;
        foreach (var shape in s.Shapes)
        {
            if (!shape.RayCast(in o, in dir, out var n, out float lambda)) continue;
            if (lambda <= 0f && n.LengthSquared() == 0f) continue;
            if (lambda > best) continue;
            best = lambda;
            hit = new RaycastHit { Point = origin + dir.ToV() * lambda, Normal = n.ToV(), Distance = lambda, Collider = this };
            any = true;
        }
        return any;
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var pw = PhysicsWorld.Current;
        pw.Flush();
        if (State is not { Built: true } s) return position;
        var point = SupportPrimitives.CreatePoint();
        var q = JQuaternion.Identity;
        var p = position.ToJ();
        Vector3 best = position;
        float bestDistance = float.PositiveInfinity;
        foreach (var shape in s.Shapes)
        {
            if (!shape.Distance(in point, in q, in p, out _, out var onShape, out _, out float d)) return position;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = onShape.ToV();
            }
        }
        return best;
    }

    // ---- registration ----

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable()
    {
        var pw = World.Current.TryGetService<PhysicsWorld>();
        pw?.Unregister(this);
    }

    // ---- shape building (called by the physics world) ----

    /// <summary>True when the settings differ from those the current shapes were made with.</summary>
    internal bool SettingsChanged() => builtTrigger != IsTrigger || ShapeSettingsChanged();

    internal void RememberSettings()
    {
        builtTrigger = IsTrigger;
        RememberShapeSettings();
    }

    private protected abstract bool ShapeSettingsChanged();

    private protected abstract void RememberShapeSettings();

    /// <summary>Makes the Jitter shapes for <paramref name="s"/>'s scale and pose in its body.</summary>
    internal abstract void CreateShapes(ColliderState s, List<RigidBodyShape> into);

    /// <summary>A shape placed at <paramref name="offset"/> and turned by <paramref name="rotation"/> in its body.</summary>
    private protected static RigidBodyShape Placed(ColliderState s, RigidBodyShape bare, Vector3 offset, Quaternion rotation)
        => new OwnedTransformed(s, bare, offset.ToJ(), rotation.ToJMatrix());

    private protected static bool IsPlain(Vector3 offset, Quaternion rotation)
        => offset.LengthSquared() < 1e-12f && JitterMath.NearlyIdentity(rotation);

    private protected static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;

    private protected static Vector3 Positive(Vector3 v) => new(Positive(MathF.Abs(v.X)), Positive(MathF.Abs(v.Y)), Positive(MathF.Abs(v.Z)));

    /// <summary>Axis-aligned box of a box with half sizes <paramref name="half"/> turned by <paramref name="rotation"/>.</summary>
    internal static Bounds RotatedBounds(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { Center = center, Extents = ext };
    }

    private protected static Bounds CapsuleBounds(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    private protected static Vector3 Axis(int direction) => direction switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };
}

/// <summary>A box: <see cref="Size"/> around <see cref="Center"/> in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    private Vector3 builtCenter, builtSize;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var center = t.TransformPoint(Center);
        var rotation = t.Rotation;
        var half = JitterMath.Abs(Size * t.LossyScale) * 0.5f;
        return new WorldShape
        {
            Kind = ColliderShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = half,
            Bounds = RotatedBounds(center, rotation, half),
        };
    }

    private protected override bool ShapeSettingsChanged() => builtCenter != Center || builtSize != Size;

    private protected override void RememberShapeSettings()
    {
        builtCenter = Center;
        builtSize = Size;
    }

    internal override void CreateShapes(ColliderState s, List<RigidBodyShape> into)
    {
        var size = Positive(Size * s.Scale).ToJ();
        var offset = s.LocalPosition + Vector3.Transform(Center * s.Scale, s.LocalRotation);
        into.Add(IsPlain(offset, s.LocalRotation) ? new OwnedBox(s, size) : Placed(s, new BoxShape(size), offset, s.LocalRotation));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    private Vector3 builtCenter;
    private float builtRadius;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var center = t.TransformPoint(Center);
        float r = MathF.Abs(Radius) * JitterMath.MaxComponent(JitterMath.Abs(t.LossyScale));
        return new WorldShape
        {
            Kind = ColliderShapeKind.Sphere, Center = center, Rotation = t.Rotation, Radius = r,
            HalfExtents = new Vector3(r), Bounds = new Bounds { Center = center, Extents = new Vector3(r) },
        };
    }

    private protected override bool ShapeSettingsChanged() => builtCenter != Center || builtRadius != Radius;

    private protected override void RememberShapeSettings()
    {
        builtCenter = Center;
        builtRadius = Radius;
    }

    internal override void CreateShapes(ColliderState s, List<RigidBodyShape> into)
    {
        float r = Positive(MathF.Abs(Radius) * JitterMath.MaxComponent(JitterMath.Abs(s.Scale)));
        var offset = s.LocalPosition + Vector3.Transform(Center * s.Scale, s.LocalRotation);
        into.Add(IsPlain(offset, Quaternion.Identity) ? new OwnedSphere(s, r) : Placed(s, new SphereShape(r), offset, Quaternion.Identity));
    }
}

/// <summary>
/// A capsule along local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z): <see cref="Height"/>
/// from end to end including the caps, <see cref="Radius"/> around the axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    private Vector3 builtCenter;
    private float builtRadius, builtHeight;
    private int builtDirection;

    private (float Radius, float HalfSegment) Scaled(Vector3 scale)
    {
        scale = JitterMath.Abs(scale);
        float axisScale, across;
        switch (Direction)
        {
            case 0: axisScale = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axisScale = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axisScale = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = Positive(MathF.Abs(Radius) * across);
        float h = MathF.Abs(Height) * axisScale;
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var center = t.TransformPoint(Center);
        var (r, half) = Scaled(t.LossyScale);
        var axis = Vector3.Transform(Axis(Direction), t.Rotation) * half;
        return new WorldShape
        {
            Kind = ColliderShapeKind.Capsule, Center = center, Rotation = t.Rotation, Radius = r,
            PointA = center - axis, PointB = center + axis, Bounds = CapsuleBounds(center - axis, center + axis, r),
        };
    }

    private protected override bool ShapeSettingsChanged()
        => builtCenter != Center || builtRadius != Radius || builtHeight != Height || builtDirection != Direction;

    private protected override void RememberShapeSettings()
    {
        builtCenter = Center;
        builtRadius = Radius;
        builtHeight = Height;
        builtDirection = Direction;
    }

    internal override void CreateShapes(ColliderState s, List<RigidBodyShape> into)
    {
        var (r, half) = Scaled(s.Scale);
        var offset = s.LocalPosition + Vector3.Transform(Center * s.Scale, s.LocalRotation);
        // Jitter's capsule lies along its Y axis.
        var rotation = s.LocalRotation * MathX.FromToRotation(Vector3.UnitY, Axis(Direction));
        into.Add(IsPlain(offset, rotation)
            ? new OwnedCapsule(s, r, half * 2f)
            : Placed(s, new CapsuleShape(r, half * 2f), offset, rotation));
    }
}
