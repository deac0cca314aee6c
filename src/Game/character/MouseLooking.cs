/*
 * Steers an object's rotation from the mouse in two stages: input collects in rotationXtemp and
 * rotationYtemp, and rotationX and rotationY close part of the gap each frame. Update then
 * rebuilds LocalRotation from the one saved in Start, overwriting what else was written there.
 * Holdbreath and Stun only set values that later frames ease in or out.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Smoothed mouse look with an optional breathing sway and a stun kick.</summary>
public class MouseLooking : Component
{
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Divides the remaining turn each frame (1 follows at once).</summary>
    public float delayMouse = 3f;
    public float noiseX = 0.1f;
    public float noiseY = 0.1f;
    public bool Noise;
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX;
    public float noisedeltaY;
    public float stunY;
    public float breathHolderValtarget = 1f;
    public float breathHolderVal = 1f;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        sensitivityY = sensitivityX;
        // Fades by a twentieth per frame, not by time: 20 becomes 19, then 18.05.
        stunY -= stunY / 20f;

        if (Noise)
        {
            float t = Time.GameTime;
            // Covers a hundredth of the gap to a random target, so the sway drifts instead of
            // jittering.
            noisedeltaX += (noiseX * MathF.Cos(t) * GameRandom.Range(-10, 10) / 5f - noisedeltaX) / 100f;
            noisedeltaY += (noiseY * MathF.Sin(t) * GameRandom.Range(-10, 10) / 5f - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        rotationXtemp += Input.GetAxis("Mouse X") * sensitivityX + noisedeltaX * breathHolderVal;
        rotationYtemp += Input.GetAxis("Mouse Y") * sensitivityY + noisedeltaY * breathHolderVal;
        // With delayMouse at 3, a gap of 30 degrees shrinks to 20, then to about 13.3.
        rotationX += (rotationXtemp - rotationX) / delayMouse;
        rotationY += (rotationYtemp - rotationY) / delayMouse;

        // A full turn is the same heading as zero. Both values restart together, or rotationX
        // would chase the old target round again.
        if (rotationX >= 360f || rotationX <= -360f)
        {
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = FPSController.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = FPSController.ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = FPSController.ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = MathX.AngleAxis(rotationX, Vector3.UnitY);
        // The stun joins only here, outside rotationY and its limits, so the aim comes back as the
        // kick fades.
        var pitch = MathX.AngleAxis(rotationY + stunY, -Vector3.UnitX);
        Transform.LocalRotation = originalRotation * yaw * pitch;

        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;
    }

    public void Holdbreath(float val) => breathHolderValtarget = val;

    public void Stun(float val) => stunY = val;
}
