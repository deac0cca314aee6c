using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>What the two follow cameras share: the scroll-wheel height and the damped follow.</summary>
internal static class FollowRules
{
    public const float MinHeight = 5f;
    public const float MaxHeight = 45f;

    /// <summary>Scrolling up lowers the camera, faster the higher it is.</summary>
    public static float ScrollHeight(float height, Transform own)
    {
        if (height >= MinHeight && height <= MaxHeight)
            height -= Input.GetAxis("Mouse ScrollWheel") * own.Position.Y * Time.DeltaTime * 50f;
        return MathX.Clamp(height, MinHeight, MaxHeight);
    }

    /// <summary>Places <paramref name="own"/> behind and above <paramref name="target"/> with damped yaw and height; returns the damped height.</summary>
    public static float Follow(Transform own, Transform target, float distance, float height, float heightDamping, float rotationDamping)
    {
        float dt = Time.DeltaTime;
        float currentYaw = own.EulerAngles.Y;
        float yaw = currentYaw + MathX.DeltaAngle(currentYaw, target.EulerAngles.Y) * MathF.Min(1f, rotationDamping * dt);
        float currentHeight = own.Position.Y;
        float h = currentHeight + (target.Position.Y + height - currentHeight) * MathF.Min(1f, heightDamping * dt);
        var behind = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(yaw, Vector3.UnitY)) * distance;
        var p = target.Position - behind;
        own.Position = new Vector3(p.X, h, p.Z);
        own.LookAt(target);
        return h;
    }
}

/// <summary>A follow camera with a scroll-wheel height that Space switches into free flight over the level.</summary>
public class followCam : Component
{
    public bool followTarget;
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float speed = 1f;
    public float tempSpeed;
    public Vector3 movement;

    protected override void Start()
    {
        tempSpeed = speed;
    }

    protected override void LateUpdate()
    {
        height = FollowRules.ScrollHeight(height, Transform);
        if (Input.GetKeyDown(KeyCode.Space)) followTarget = !followTarget;

        if (followTarget)
        {
            if (target == null) return;
            float h = FollowRules.Follow(Transform, target, distance, height, heightDamping, rotationDamping);
            var t = target.Position;
            Transform.Position = new Vector3(t.X, h, t.Z - distance);
            Transform.LookAt(target);
            return;
        }

        if (Input.GetKeyDown(KeyCode.LeftShift)) speed = tempSpeed * 2.5f;
        if (Input.GetKeyUp(KeyCode.LeftShift)) speed = tempSpeed;
        float dt = Time.DeltaTime;
        movement = new Vector3(Input.GetAxis("Horizontal") * speed * dt, 0f, Input.GetAxis("Vertical") * speed * dt);
        Transform.Position += movement;
    }
}

/// <summary>A camera that follows its target from behind with damped yaw and height, and a scroll-wheel height.</summary>
public class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void LateUpdate()
    {
        height = FollowRules.ScrollHeight(height, Transform);
        if (target == null) return;
        FollowRules.Follow(Transform, target, distance, height, heightDamping, rotationDamping);
    }
}
