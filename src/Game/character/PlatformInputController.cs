using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Camera-relative walking for a platform game: the stick moves the motor relative to the main camera, and the body turns to face the way it walks.</summary>
public class PlatformInputController : Component
{
    public bool autoRotate = true;
    /// <summary>Degrees per second.</summary>
    public float maxRotationSpeed = 360f;
    public CharacterMotor? motor;

    protected override void Awake()
    {
        motor = GetComponent<CharacterMotor>();
    }

    protected override void Update()
    {
        if (motor == null) return;
        var t = Transform;
        var d = FPSController.Reshape(new Vector3(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"), 0f));
        var cam = Camera.Main;
        if (cam != null)
        {
            var camRot = cam.Transform.Rotation;
            d = Vector3.Transform(d, camRot);
            // Lay the camera's view plane onto the ground plane of this object.
            d = Vector3.Transform(d, MathX.FromToRotation(-cam.Transform.Forward, t.Up));
        }
        motor.inputMoveDirection = d;
        motor.inputJump = Input.GetButton("Jump");

        if (autoRotate && d.LengthSquared() > 0.01f)
        {
            var forward = ConstantSlerp(t.Forward, d, maxRotationSpeed * Time.DeltaTime);
            forward = ProjectOntoPlane(forward, t.Up);
            if (forward.LengthSquared() > 1e-10f) t.Rotation = MathX.LookRotation(forward, t.Up);
        }
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="angle"/> degrees.</summary>
    public static Vector3 ConstantSlerp(Vector3 from, Vector3 to, float angle)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return from;
        float dot = MathX.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1f, 1f);
        float between = MathF.Acos(dot) * MathX.Rad2Deg;
        if (between < 1e-4f) return to;
        return Slerp(from, to, MathF.Min(1f, angle / between));
    }

    public static Vector3 ProjectOntoPlane(Vector3 v, Vector3 n) => v - MathX.Project(v, n);

    /// <summary>Spherical interpolation of directions, with the lengths blended linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        var ua = a / la;
        var ub = b / lb;
        float dot = MathX.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = ub - ua * dot;
        if (rel.LengthSquared() < 1e-12f)
        {
            // Opposite directions: turn about any axis across them.
            var axis = Vector3.Cross(ua, MathF.Abs(ua.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            rel = Vector3.Normalize(Vector3.Cross(axis, ua));
        }
        else
        {
            rel = Vector3.Normalize(rel);
        }
        return (ua * MathF.Cos(theta) + rel * MathF.Sin(theta)) * (la + (lb - la) * t);
    }
}
