using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The first-person controller of a character: turns a stick direction into a world-space move
/// request, passes jump and boost to the motor, and turns the body (yaw) and the view part
/// (pitch) from the look input with smoothing, recoil and stun offsets.
/// </summary>
public class FPSController : Component
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    /// <summary>Last direction given to <see cref="Move"/>.</summary>
    public Vector3 inputDirection;
    /// <summary>Look input of this frame: x horizontal, y vertical.</summary>
    public Vector2 mouseDirection;
    /// <summary>The part that pitches (the first-person camera holder).</summary>
    public Transform? FPSViewPart;
    /// <summary>The first-person camera; its position and forward axis aim interaction.</summary>
    public Camera? FPSCamera;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Share of the remaining turn covered each frame, 0..1 (1 follows at once).</summary>
    public float delayMouse = 0.5f;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    /// <summary>Recoil offset: x added to yaw, y to pitch; decays by a twentieth each frame.</summary>
    public Vector2 kickPower;
    public float fovTemp = 40f;
    public bool zooming;
    public float climbDirection;

    // A jump pressed in a frame without a physics step would never reach the motor, which reads
    // its input in physics steps: hold the request until one step has seen it.
    private bool jumpLatched;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        var view = GetComponent<PlayerView>();
        if (view != null && FPSCamera == null && view.FPScamera != null)
        {
            FPSCamera = view.FPScamera.MainCamera;
            FPSViewPart = view.FPScamera.Transform;
        }
        motor = GetComponent<CharacterMotor>();
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
        if (FPSCamera != null) fovTemp = FPSCamera.FieldOfView;
    }

    /// <summary>Stick input (x right, z forward), reshaped so small tilts give fine control and turned by the view's yaw.</summary>
    public void Move(Vector3 directionVector)
    {
        if (character == null) return;
        inputDirection = directionVector;
        var d = Reshape(directionVector);
        var yawSource = FPSViewPart != null ? FPSViewPart : Transform;
        float yaw = MathX.ToEuler(yawSource.Rotation).Y;
        d = Vector3.Transform(d, MathX.AngleAxis(yaw, Vector3.UnitY));
        character.MoveTo(d);
    }

    /// <summary>Unit direction times the square of the length (at most 1); (nearly) zero stays as it is.</summary>
    public static Vector3 Reshape(Vector3 v)
    {
        float len = v.Length();
        if (len < 1e-5f) return v;
        float m = MathF.Min(len, 1f);
        return v / len * (m * m);
    }

    public void Jump(bool jump)
    {
        if (motor == null) return;
        if (jump) jumpLatched = true;
        motor.inputJump = jump || jumpLatched;
    }

    protected override void FixedUpdate()
    {
        // The motor (added before this controller) has had its step with the request.
        jumpLatched = false;
    }

    /// <summary>Speed multiplier for the motor; the look step lets it relax back to 1.</summary>
    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    /// <summary>Climbs at <paramref name="speed"/> units per second (ladders).</summary>
    public void Climb(float speed)
    {
        if (motor != null) motor.Climb(speed);
    }

    /// <summary>Toggles zooming; the argument is not used.</summary>
    public void Zoom(float zoom)
    {
        zooming = !zooming;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void Stun(float val) => kickPower.Y = val;

    public void Aim(Vector2 direction) => mouseDirection = direction;

    public void HideGun(bool visible)
    {
        if (FPSCamera != null) FPSCamera.Enabled = visible;
    }

    protected override void Update()
    {
        LookStep(Time.DeltaTime);
    }

    /// <summary>The look step: smoothing towards the look targets, limits, recoil and the body and view rotations.</summary>
    public void LookStep(float dt)
    {
        if (!MouseLock.mouseLocked || character == null || !character.IsMine) return;

        if (zooming) sensitivityYMult = sensitivityXMult;
        else sensitivityXMult = sensitivityYMult = 1f;

        if (motor != null) motor.boostMults += (1f - motor.boostMults) * dt;
        kickPower -= kickPower / 20f;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;

        float d = MathX.Clamp01(delayMouse);
        rotationX += (rotationXtemp - rotationX) * d;
        rotationY += (rotationYtemp - rotationY) * d;

        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = MathX.AngleAxis(kickPower.X + rotationX, Vector3.UnitY);
        var pitch = MathX.AngleAxis(rotationY + kickPower.Y, -Vector3.UnitX);
        if (FPSViewPart != null)
        {
            FPSViewPart.LocalRotation = originalRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else
        {
            Transform.LocalRotation = originalRotation * yaw * pitch;
        }
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }
}
