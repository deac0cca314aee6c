using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A free-fly camera: the mouse turns the camera object, W A S D move this object along its own axes.</summary>
public class RotateMoveCamera : Component
{
    public GameObject? Camera;
    public float minX = -360f;
    public float maxX = 360f;
    public float minY = -45f;
    public float maxY = 45f;
    public float sensX = 100f;
    public float sensY = 100f;
    public float rotationY;
    public float rotationX;
    public float MouseX;
    public float MouseY;

    /// <summary>Units moved per frame by a movement key.</summary>
    public const float Step = 0.1f;

    protected override void Update()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (mx != MouseX || my != MouseY)
        {
            float dt = Time.DeltaTime;
            rotationX += mx * sensX * dt;
            rotationY = MathX.Clamp(rotationY + my * sensY * dt, minY, maxY);
            if (Camera != null) Camera.Transform.LocalEulerAngles = new Vector3(-rotationY, rotationX, 0f);
        }

        if (Input.GetKey(KeyCode.W)) Transform.Translate(new Vector3(0f, 0f, Step));
        else if (Input.GetKey(KeyCode.S)) Transform.Translate(new Vector3(0f, 0f, -Step));
        if (Input.GetKey(KeyCode.D)) Transform.Translate(new Vector3(Step, 0f, 0f));
        else if (Input.GetKey(KeyCode.A)) Transform.Translate(new Vector3(-Step, 0f, 0f));
    }
}
