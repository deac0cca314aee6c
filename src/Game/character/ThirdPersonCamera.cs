/*
 * Keeps a camera at a set distance behind the character this component sits on. Awake finds the
 * camera, controller and body offsets and makes a first Cut; after that LateUpdate runs Apply each
 * frame, once the character has moved. Apply smooths the heading and height, places the camera,
 * then has SetUpRotation aim it. angleVelocity and heightVelocity carry the smoothing from frame
 * to frame, so resetting them causes a jolt.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The camera that follows a <see cref="ThirdPersonController"/> from behind, smoothing its turn and height.</summary>
public class ThirdPersonCamera : Component
{
    public Transform? cameraTransform;
    public Transform? _target;
    public float distance = 7f;
    public float height = 3f;
    public float angularSmoothLag = 0.3f;
    public float angularMaxSpeed = 15f;
    public float heightSmoothLag = 0.3f;
    public float snapSmoothLag = 0.2f;
    public float snapMaxSpeed = 720f;
    public float clampHeadPositionScreenSpace = 0.75f;
    public float lockCameraTimeout = 0.2f;
    public Vector3 headOffset;
    public Vector3 centerOffset;
    public float heightVelocity;
    public float angleVelocity;
    public bool snap;
    public ThirdPersonController? controller;
    /// <summary>
    /// Starts far above any likely height, so the first Apply takes the real one even if the
    /// character is already in a jump.
    /// </summary>
    public float targetHeight = 100000f;

    protected override void Awake()
    {
        if (cameraTransform == null && Camera.Main != null) cameraTransform = Camera.Main.Transform;
        if (cameraTransform == null)
        {
            Log.Info("Please assign a camera to the ThirdPersonCamera script.");
            // Disabling keeps LateUpdate from running without a camera; the early return also
            // leaves controller and _target unset.
            Enabled = false;
            return;
        }
        _target = Transform;
        controller = _target.GetComponent<ThirdPersonController>();
        if (controller != null)
        {
            var cc = _target.GetComponent<CharacterController>();
            if (cc != null)
            {
                var bounds = cc.Bounds;
                // Offsets are measured once from the capsule's bounds, so a later change to its
                // size or centre is not followed.
                centerOffset = bounds.Center - _target.Position;
                headOffset = centerOffset;
                headOffset.Y = bounds.Max.Y - _target.Position.Y;
            }
        }
        else
        {
            Log.Info("Please assign a target to the camera that has a ThirdPersonController script attached.");
        }
        Cut(_target, centerOffset);
    }

    protected override void LateUpdate() => Apply(Transform, Vector3.Zero);

    /// <summary>Jumps the camera straight to its height, without smoothing.</summary>
    public void Cut(Transform dummyTarget, Vector3 dummyCenter)
    {
        // Apply reads its lag from the fields, so Cut swaps in tiny values for one call and puts
        // the old ones back. The heading keeps its usual smoothing, as angularSmoothLag is not
        // changed.
        float oldHeightSmooth = heightSmoothLag, oldSnapMaxSpeed = snapMaxSpeed, oldSnapSmooth = snapSmoothLag;
        snapMaxSpeed = 10000f;
        snapSmoothLag = 0.001f;
        heightSmoothLag = 0.001f;
        snap = true;
        Apply(Transform, Vector3.Zero);
        heightSmoothLag = oldHeightSmooth;
        snapMaxSpeed = oldSnapMaxSpeed;
        snapSmoothLag = oldSnapSmooth;
    }

    public void Apply(Transform dummyTarget, Vector3 dummyCenter)
    {
        if (controller == null || cameraTransform == null || _target == null) return;
        float dt = Time.DeltaTime;
        var targetCenter = _target.Position + centerOffset;
        var targetHead = _target.Position + headOffset;

        float currentAngle = cameraTransform.EulerAngles.Y;
        float targetAngle = _target.EulerAngles.Y;
        // While the lock timer is short the camera holds its heading, and the gap of zero also
        // rules out the flip below.
        if (controller.GetLockCameraTimer() < lockCameraTimeout) targetAngle = currentAngle;
        // Walking towards the camera must not swing it round to the character's back. With the
        // camera at 0 and the character at 170, the target becomes 350, a turn of only 10 degrees
        // the other way.
        if (AngleDistance(currentAngle, targetAngle) > 160f && controller.IsMovingBackwards()) targetAngle += 180f;
        currentAngle = SmoothDampAngle(currentAngle, targetAngle, ref angleVelocity, angularSmoothLag, angularMaxSpeed, dt);

        float h = targetCenter.Y + height;
        // In a jump the height goal follows falls at once but rises only past 5 units. From a goal
        // of 4, a jump to 6 keeps 4, a drop to 2 takes 2, and a rise to 9.5 takes 9.5.
        if (controller.IsJumping())
        {
            // Ordinary jumps do not lift the camera.
            if (h < targetHeight || h - targetHeight > 5f) targetHeight = h;
        }
        else
        {
            targetHeight = h;
        }
        float currentHeight = MathX.SmoothDamp(cameraTransform.Position.Y, targetHeight, ref heightVelocity, heightSmoothLag, dt);

        var back = Vector3.Transform(-Vector3.UnitZ, MathX.AngleAxis(currentAngle, Vector3.UnitY));
        var p = targetCenter + back * distance;
        // X and Z sit exactly on the circle round the character; only the height lags behind.
        cameraTransform.Position = new Vector3(p.X, currentHeight, p.Z);
        SetUpRotation(targetCenter, targetHead);
    }

    public void SetUpRotation(Vector3 centerPos, Vector3 headPos)
    {
        if (cameraTransform == null) return;
        var toCenter = centerPos - cameraTransform.Position;
        var yaw = MathX.LookRotation(new Vector3(toCenter.X, 0f, toCenter.Z));
        // This gives a constant downward tilt, about 23 degrees for distance 7 and height 3,
        // whatever the camera's smoothed height is at the moment.
        var relative = Vector3.UnitZ * distance + -Vector3.UnitY * height;
        cameraTransform.Rotation = yaw * MathX.LookRotation(relative);

        var cam = cameraTransform.GetComponent<Camera>();
        if (cam == null) return;
        // The rays depend on the camera's rotation, so they must be taken after it is set above.
        var centerRay = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 1f));
        var topRay = cam.ViewportPointToRay(new Vector3(0.5f, clampHeadPositionScreenSpace, 1f));
        var pc = centerRay.GetPoint(distance);
        var pt = topRay.GetPoint(distance);
        float a = MathX.Angle(centerRay.Direction, topRay.Direction);
        float span = pc.Y - pt.Y;
        if (MathF.Abs(span) < 1e-6f) return;
        // Estimates how many degrees the character's centre lies above mid-view. With a at 10,
        // pc.Y 1, pt.Y 2.5 and the centre at 4, extra is 20, so the camera turns by -10 about its
        // own X axis to bring the centre back to the limit.
        float extra = a / span * (pc.Y - centerPos.Y);
        if (extra >= a) cameraTransform.Rotation *= MathX.AngleAxis(a - extra, Vector3.UnitX);
    }

    public Vector3 GetCenterOffset() => centerOffset;

    /// <summary>Editor drawing of the head offset; nothing at run time.</summary>
    public void DebugDrawStuff()
    {
    }

    /// <summary>
    /// Both headings are wrapped into one turn first, so -10 and 350 count as equal.
    /// </summary>
    public static float AngleDistance(float a, float b) => MathF.Abs(MathX.Repeat(b, 360f) - MathX.Repeat(a, 360f));

    /// <summary>
    /// Restates the target as the nearest equal angle: from 350 to 10 it aims at 370, passing
    /// through north instead of turning back 340 degrees.
    /// </summary>
    private static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
        => MathX.SmoothDamp(current, current + MathX.DeltaAngle(current, target), ref velocity, smoothTime, dt, maxSpeed);
}
