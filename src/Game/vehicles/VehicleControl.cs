using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The driver's controls of a wheeled vehicle: throttle and reverse from the vertical axis,
/// steering from the horizontal one (less of it at speed), the brake on its button. Pushing
/// against the way the car rolls brakes first. Without a driver the parking brake holds it.
/// </summary>
public class VehicleControl : Component
{
    public WheelCollider[] SteerWheels = [];
    public WheelCollider[] DriveWheels = [];
    public WheelCollider[] BrakeWheels = [];
    /// <summary>Torque on each driven wheel at full throttle.</summary>
    public float MotorTorque = 300f;
    public float BrakeTorque = 600f;
    /// <summary>Held while nobody drives.</summary>
    public float ParkingBrakeTorque = 400f;
    /// <summary>Engine braking while the throttle is released.</summary>
    public float CoastBrakeTorque = 40f;
    public float MaxSteerAngle = 30f;
    /// <summary>The steering lock left at top speed.</summary>
    public float HighSpeedSteerAngle = 10f;
    /// <summary>How fast the wheels turn to the asked angle, degrees per second.</summary>
    public float SteerSpeed = 150f;
    public float MaxSpeed = 13f;
    public float MaxReverseSpeed = 5f;
    /// <summary>Seconds on its side or roof, nearly still, before the car is set back on its wheels.</summary>
    public float RightingDelay = 3f;

    /// <summary>Forward speed in units per second (negative backwards).</summary>
    public float Speed { get; private set; }
    public float Steer { get; private set; }

    private Rigidbody? body;
    private Vector2 input;
    private bool braking;
    private int inputFrame = -100;
    private float tipped;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
    }

    /// <summary>This frame's controls: x steers (right positive), y is throttle (forward positive).</summary>
    public void Drive(Vector2 axes, bool brake)
    {
        input = new Vector2(Axis(axes.X), Axis(axes.Y));
        braking = brake;
        inputFrame = Time.FrameCount;
    }

    /// <summary>Back on its wheels where it lay, a little above the ground, facing the way it faced.</summary>
    private void Right(Rigidbody rb)
    {
        var forward = Transform.Forward;
        if (MathF.Abs(forward.X) + MathF.Abs(forward.Z) < 0.1f) forward = Transform.Up;
        float heading = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        rb.Position = Transform.Position + Vector3.UnitY * 1f;
        rb.Rotation = MathX.AngleAxis(heading, Vector3.UnitY);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    private static float Axis(float v) => float.IsFinite(v) ? MathX.Clamp(v, -1f, 1f) : 0f;

    /// <summary>Whether someone drove in this frame or the last (physics steps come before the frame's controls).</summary>
    public bool HasDriver => Time.FrameCount - inputFrame is >= 0 and <= 1;

    protected override void FixedUpdate()
    {
        var rb = body;
        if (rb == null) return;
        Speed = Vector3.Dot(rb.Velocity, Transform.Forward);
        bool overturned = Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.3f && rb.Velocity.Length() < 1f;
        tipped = overturned ? tipped + Time.FixedDeltaTime : 0f;
        if (tipped >= RightingDelay)
        {
            tipped = 0f;
            Right(rb);
        }
        bool driven = HasDriver;
        var axes = driven ? input : Vector2.Zero;
        float throttle = axes.Y;
        float motor = 0f;
        float brake;
        if (!driven) brake = ParkingBrakeTorque;
        else if (braking) brake = BrakeTorque;
        else if (throttle * Speed < 0f && MathF.Abs(Speed) > 0.5f) brake = BrakeTorque * MathF.Abs(throttle);
        else
        {
            brake = MathF.Abs(throttle) < 0.01f ? CoastBrakeTorque : 0f;
            bool tooFast = throttle > 0f ? Speed > MaxSpeed : Speed < -MaxReverseSpeed;
            if (!tooFast) motor = throttle * MotorTorque;
        }

        float fast = MathX.Clamp01(MathF.Abs(Speed) / MathF.Max(MaxSpeed, 0.1f));
        float lockAngle = MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, fast);
        Steer = MathX.MoveTowards(Steer, axes.X * lockAngle, SteerSpeed * Time.FixedDeltaTime);

        foreach (var w in SteerWheels)
            if (w != null) w.SteerAngle = Steer;
        foreach (var w in DriveWheels)
            if (w != null) w.MotorTorque = motor;
        foreach (var w in BrakeWheels)
            if (w != null) w.BrakeTorque = brake;
    }
}
