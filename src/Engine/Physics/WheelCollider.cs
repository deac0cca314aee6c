using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rivoreva.Engine;

/// <summary>What a grounded wheel touches, as of the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    /// <summary>The ground's normal at the contact.</summary>
    public Vector3 Normal;
    /// <summary>The wheel's rolling direction along the ground (steering included).</summary>
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>The suspension's push on the body along <see cref="Normal"/>, in newtons.</summary>
    public float Force;
    /// <summary>Rim speed minus ground speed along <see cref="ForwardDir"/> (units/s): above 0 spinning, below 0 locked.</summary>
    public float ForwardSlip;
    /// <summary>Speed of the contact point across the tyre (units/s).</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A wheel of the rigid body found on this object or its parents: a ray down the object's −up
/// axis from <see cref="Center"/> finds the ground within <see cref="SuspensionDistance"/> +
/// <see cref="Radius"/>; there a spring and damper push the body up along the contact normal and
/// the tyre drives, brakes and grips. The wheel centre travels from <see cref="Center"/> (full
/// compression) down to <see cref="SuspensionDistance"/> below it (full extension). Forces are
/// worked out each physics step after FixedUpdate and before the body moves, from the poses
/// of the last step; the body's own colliders, triggers and character capsules are not ground.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.5f;
    /// <summary>Length of the suspension's travel.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Spring stiffness, newtons per unit of compression.</summary>
    public float Spring = 35000f;
    /// <summary>Damper, newtons per unit/s of compression speed.</summary>
    public float Damper = 4500f;
    /// <summary>Where along its travel the spring is relaxed: 0 at full extension, 1 at full compression.</summary>
    public float TargetPosition = 0.5f;
    /// <summary>The top of the suspension, in this object's local space.</summary>
    public Vector3 Center;
    /// <summary>Mass of the wheel: with the radius it sets how fast a wheel in the air spins up and stops.</summary>
    public float Mass = 20f;
    /// <summary>Drive torque on the wheel (negative drives backwards).</summary>
    public float MotorTorque;
    /// <summary>Brake torque, at least 0.</summary>
    public float BrakeTorque;
    /// <summary>Steering in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle;
    /// <summary>Grip along the rolling direction: the most force per newton of load.</summary>
    public float ForwardStiffness = 1f;
    /// <summary>Grip across the tyre: the most force per newton of load.</summary>
    public float SidewaysStiffness = 1f;
    /// <summary>Resistance to rolling, per newton of load, so a coasting car slows and a parked one stays put.</summary>
    public float RollingResistance = 0.015f;

    // What the last physics step found.
    private bool grounded;
    private WheelHit hit;
    private float extension;
    private BodyState? body;
    private Rigidbody? attached;
    private float omega;
    private float spin;
    private float lastExtension = float.NaN;
    private float lastLoad;

    /// <summary>Whether the wheel touched ground in the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The rigid body this wheel holds up, if any.</summary>
    public Rigidbody? AttachedRigidbody => attached is { IsDestroyed: false } ? attached : GetComponentInParent<Rigidbody>();

    /// <summary>The last step's contact; false (and a default hit) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Turns per minute, positive rolling forward.</summary>
    public float Rpm => omega * (60f / (2f * MathF.PI));

    /// <summary>Where to draw the wheel: its centre on the suspension, turned by steering and spun by rolling.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float travel = grounded ? MathX.Clamp(extension, 0f, Travel) : Travel;
        position = t.TransformPoint(Center) - Up(t) * travel;
        rotation = t.Rotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Finite(SteerAngle) * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    private float Travel => Finite(SuspensionDistance) > 0f ? SuspensionDistance : 0f;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static Vector3 Up(Transform t) => Vector3.Transform(Vector3.UnitY, t.Rotation);

    private void Lose()
    {
        grounded = false;
        hit = default;
    }

    // ---- the step ----

    /// <summary>Casts for ground; true when the wheel stands on it this step.</summary>
    internal bool Sense(PhysicsWorld world)
    {
        lastExtension = grounded ? extension : float.NaN;
        Lose();
        body = null;
        attached = GetComponentInParent<Rigidbody>();
        if (attached is not { Body: { Removed: false } b } || !ReferenceEquals(b.World, world) || b.J.MotionType != MotionType.Dynamic) return false;
        body = b;
        float r = Finite(Radius);
        var t = Transform;
        var top = t.TransformPoint(Center);
        var up = Up(t);
        if (!(r > 0f) || !JitterMath.IsFinite(top) || !JitterMath.IsFinite(up)) return false;
        if (!world.WheelRaycast(top, -up, Travel + r, world.CollisionMask(GameObject.Layer), b, out var ray)) return false;
        grounded = true;
        extension = ray.Distance - r;
        hit = new WheelHit { Point = ray.Point, Normal = ray.Normal, Collider = ray.Collider };
        return true;
    }

    /// <summary>Adds this step's suspension and tyre forces; <paramref name="share"/> is 1 / the body's grounded wheels.</summary>
    internal void Apply(float dt, float share)
    {
        var b = body;
        var rb = attached;
        if (b is null || rb is null) return;
        var j = b.J;
        float r = Finite(Radius);
        float inertia = MathF.Max(0.5f * Finite(Mass) * r * r, 1e-3f);
        float motor = Finite(MotorTorque);
        float brake = MathF.Max(Finite(BrakeTorque), 0f);
        if (!grounded)
        {
            // In the air the wheel spins up under the motor and the brake stops it.
            omega += motor / inertia * dt;
            omega = MathX.MoveTowards(omega, 0f, (brake / inertia + 0.5f) * dt);
            Spin(dt);
            return;
        }

        if (!j.IsActive && motor == 0f && MathF.Abs(extension - lastExtension) < 1e-3f)
        {
            // A parked car asleep on its springs stays asleep: nothing has changed under it.
            omega = 0f;
            hit.Force = lastLoad;
            return;
        }

        var t = Transform;
        var up = Up(t);
        var n = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : up;
        var p = hit.Point;
        float travel = Travel;
        float compression = travel - extension;
        float rest = MathX.Clamp01(Finite(TargetPosition)) * travel;
        var velocity = PointVelocity(j, p) - GroundVelocity(hit.Collider, p);
        float normalSpeed = Vector3.Dot(velocity, n);
        float load = MathF.Max(Finite(Spring) * (compression - rest) - Finite(Damper) * normalSpeed, 0f);

        var steer = Quaternion.CreateFromAxisAngle(up, Finite(SteerAngle) * MathX.Deg2Rad);
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, t.Rotation), steer);
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.Cross(Vector3.Transform(Vector3.UnitX, t.Rotation), n);
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(n, forward);
        float vf = Vector3.Dot(velocity, forward);
        float vs = Vector3.Dot(velocity, side);

        // Each wheel asks for the force that would cancel its share of the sliding in one step.
        float mf = EffectiveMass(rb, j, p, forward) * share;
        float ms = EffectiveMass(rb, j, p, side) * share;
        float hold = brake / MathF.Max(r, 1e-3f) + MathF.Max(Finite(RollingResistance), 0f) * load;
        float stop = -vf * mf / dt;
        float fx = MathX.Clamp(stop, -hold, hold) + motor / MathF.Max(r, 1e-3f);
        float fy = -vs * ms / dt;

        // Friction ellipse: the tyre gives at most its grip times the load.
        float limX = MathF.Max(Finite(ForwardStiffness), 0f) * load;
        float limY = MathF.Max(Finite(SidewaysStiffness), 0f) * load;
        float e = (limX > 0f ? Sq(fx / limX) : (fx != 0f ? float.PositiveInfinity : 0f))
                + (limY > 0f ? Sq(fy / limY) : (fy != 0f ? float.PositiveInfinity : 0f));
        bool sliding = e > 1f;
        if (sliding)
        {
            float k = float.IsFinite(e) ? 1f / MathF.Sqrt(e) : 0f;
            fx *= k;
            fy *= k;
        }

        var force = n * load + forward * fx + side * fy;
        if (JitterMath.IsFinite(force))
        {
            AddAt(rb, j, force, p);
            // The ground is pushed back when it can move.
            if (hit.Collider.State?.Body is { Kind: BodyKind.Rigid, Removed: false } g && !ReferenceEquals(g, b) && g.Rigidbody is { } grb)
                AddAt(grb, g.J, -force, p);
        }

        bool locked = brake > 0f && sliding && MathF.Abs(stop) > hold;
        omega = locked ? 0f : vf / MathF.Max(r, 1e-3f);
        hit.ForwardDir = forward;
        hit.SidewaysDir = side;
        hit.Force = lastLoad = load;
        hit.ForwardSlip = omega * r - vf;
        hit.SidewaysSlip = vs;
        Spin(dt);
    }

    private void Spin(float dt)
    {
        if (!float.IsFinite(omega)) omega = 0f;
        spin = MathX.Repeat(spin + omega * dt, 2f * MathF.PI);
    }

    private static float Sq(float v) => v * v;

    private static Vector3 PointVelocity(RigidBody j, Vector3 p)
        => j.Velocity.ToV() + Vector3.Cross(j.AngularVelocity.ToV(), p - j.Position.ToV());

    private static Vector3 GroundVelocity(Collider c, Vector3 p)
        => c.State?.Body is { Kind: BodyKind.Rigid, Removed: false } g ? PointVelocity(g.J, p) : Vector3.Zero;

    /// <summary>The mass the body shows to a push along <paramref name="d"/> at <paramref name="p"/>, turning included.</summary>
    private static float EffectiveMass(Rigidbody rb, RigidBody j, Vector3 p, Vector3 d)
    {
        var rn = Vector3.Cross(p - j.Position.ToV(), d).ToJ();
        var turned = JVector.Transform(in rn, in j.Data.InverseInertiaWorld);
        float k = 1f / MathF.Max(rb.Mass, 1e-4f) + JVector.Dot(in rn, in turned);
        return k > 1e-12f && float.IsFinite(k) ? 1f / k : 0f;
    }

    private static void AddAt(Rigidbody rb, RigidBody j, Vector3 force, Vector3 p)
    {
        rb.AddForce(force);
        rb.AddTorque(Vector3.Cross(p - j.Position.ToV(), force));
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisable()
    {
        Lose();
        omega = 0f;
        World.Current.TryGetService<PhysicsWorld>()?.Unregister(this);
    }
}

public sealed partial class PhysicsWorld
{
    private readonly List<WheelCollider> wheels = new();
    private BodyState? qIgnoreBody;
    private DynamicTree.RayCastFilterPre? wheelRayPre;

    internal void Register(WheelCollider wheel)
    {
        if (disposed || wheel.GameObject.IsAsset) return;
        if (!wheels.Contains(wheel)) wheels.Add(wheel);
    }

    internal void Unregister(WheelCollider wheel)
    {
        if (!disposed) wheels.Remove(wheel);
    }

    /// <summary>Every wheel finds its ground, then adds its forces, sharing grip among the body's grounded wheels.</summary>
    private void StepWheels(float dt)
    {
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].GetComponentInParent<Rigidbody>() is { } rb) rb.groundedWheels = 0;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].Sense(this)) wheels[i].AttachedRigidbody!.groundedWheels++;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var rb = w.AttachedRigidbody;
            w.Apply(dt, rb is { groundedWheels: > 0 } ? 1f / rb.groundedWheels : 1f);
        }
    }

    private bool WheelRayPre(IDynamicTreeProxy proxy)
        => proxy is IColliderShape s && !s.State.IsController && !ReferenceEquals(s.State.Body, qIgnoreBody) && Accept(s.State);

    /// <summary>The first solid, non-controller collider on the ray that is not part of <paramref name="ignore"/>.</summary>
    internal bool WheelRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, BodyState ignore, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, QueryTriggerInteraction.Ignore);
        qIgnoreBody = ignore;
        wheelRayPre ??= WheelRayPre;
        bool found = J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, wheelRayPre, rayPostFirst, out var proxy, out var normal, out float lambda);
        qIgnoreBody = null;
        if (!found) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda,
            Collider = ((IColliderShape)proxy!).State.Owner,
        };
        return true;
    }
}
