/*
 * Turns its object from the mouse axes each frame, in the way the axes field selects. Start first
 * stops physics from turning a body on the same object, as its spin would fight the look. Pitch is
 * summed in rotationY and written out from there, while yaw starts from the transform's current
 * angle.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Which axes <see cref="MouseLook"/> turns.</summary>
public enum RotationAxes
{
    MouseXAndY = 0,
    MouseX = 1,
    MouseY = 2,
}

/// <summary>Classic mouse look for any object: yaw from "Mouse X", limited pitch from "Mouse Y".</summary>
public class MouseLook : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float rotationY;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
    }

    protected override void Update()
    {
        var t = Transform;
        switch (axes)
        {
            case RotationAxes.MouseXAndY:
            {
                float yaw = t.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * sensitivityX;
                // Limits apply to the running sum, because an angle read back from the transform
                // could come wrapped, with -10 as 350. With the sum at 55, a further 15 stops at
                // 60.
                rotationY = MathX.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, yaw, 0f);
                break;
            }
            case RotationAxes.MouseX:
                t.Rotate(Vector3.UnitY, Input.GetAxis("Mouse X") * sensitivityX);
                break;
            // Pitch only: the current yaw is written back as read, so something else may turn the
            // object.
            default:
                rotationY = MathX.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, t.LocalEulerAngles.Y, 0f);
                break;
        }
    }
}
