using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Keyboard and mouse control of the character it sits on. The touch controller switches it off
/// on the player's character and serves the desktop itself; this one is for scenes without it.
/// </summary>
public class FPSInputController : Component
{
    /// <summary>Speed multiplier while Left Shift is held.</summary>
    public const float SprintBoost = 1.1f;

    public FPSController? FPSmotor;
    public CharacterDriver? Driver;

    protected override void Awake()
    {
        MouseLock.mouseLocked = true;
    }

    protected override void Start()
    {
        FPSmotor = GetComponent<FPSController>();
        Driver = GetComponent<CharacterDriver>();
        Time.TargetFrameRate = 120;
    }

    protected override void Update()
    {
        var fps = FPSmotor;
        if (fps == null || fps.character == null || !fps.character.IsMine) return;
        var character = fps.character;

        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (Driver == null || Driver.DrivingSeat == null)
        {
            fps.Move(new Vector3(h, 0f, v));
            if (fps.motor != null) fps.motor.inputJump = Input.GetButton("Jump");
        }
        else
        {
            if (Input.GetKeyDown(KeyCode.F)) Driver.OutVehicle();
            Driver.Drive(new Vector2(h, v), Input.GetButton("Jump"));
        }

        if (Input.GetKey(KeyCode.LeftShift) && fps.motor != null) fps.motor.boostMults = SprintBoost;

        var equipment = FPSEquipmentCalls.Of(character);
        if (MouseLock.mouseLocked)
        {
            fps.mouseDirection = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
            if (equipment != null)
            {
                FPSEquipmentCalls.Trigger(equipment, Input.GetButton("Fire1"));
                FPSEquipmentCalls.Trigger2(equipment, Input.GetButtonDown("Fire2"));
            }
        }

        var camera = fps.FPSCamera;
        if (Input.GetKeyDown(KeyCode.F) && character.inventory != null && camera != null)
            character.Interactive(camera.Transform.Position, camera.Transform.Forward);

        if (Input.GetKeyDown(KeyCode.R) && equipment != null) FPSEquipmentCalls.Call(equipment, "Reload");

        if (camera != null) character.Checking(camera.Transform.Position, camera.Transform.Forward);
    }
}
