using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The player's input: every frame it reads the named axes and buttons (fed by the on-screen
/// controls, the desktop keys and the mouse) and drives the local player's first-person
/// controller, the item in hand, the inventory panel, interaction and look-at checks, and
/// vehicle seats. It lives on the interface and picks up each newly spawned character.
/// </summary>
public class VelmarTouchController : Component
{
    /// <summary>Speed multiplier while sprinting.</summary>
    public const float SprintBoost = 1.4f;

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
        var manager = Velmar.playerManager;
        if (manager != null && manager.playingCharacter != null)
        {
            var playing = manager.playingCharacter;
            if (FPSmotor == null) FPSmotor = playing.GetComponent<FPSController>();
            if (Driver == null) Driver = playing.GetComponent<CharacterDriver>();
            var desktop = playing.GetComponent<FPSInputController>();
            if (desktop != null && desktop.Enabled) desktop.Enabled = false;
        }

        var fps = FPSmotor;
        if (fps == null || fps.character == null || !fps.character.IsMine) return;
        var character = fps.character;

        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (Driver == null || Driver.DrivingSeat == null)
        {
            fps.Move(new Vector3(h, 0f, v));
            fps.Jump(Input.GetButtonDown("Jump"));
        }
        else
        {
            if (UsePressed()) Driver.OutVehicle();
            Driver.Drive(new Vector2(h, v), Input.GetButtonDown("Jump"));
        }

        if (Input.GetKey(KeyCode.LeftShift) || Input.GetButton("Sprint")) fps.Boost(SprintBoost);

        var equipment = FPSEquipmentCalls.Of(character);
        if (MouseLock.mouseLocked)
        {
            fps.mouseDirection = new Vector2(Input.GetAxis("Mouse X touch"), Input.GetAxis("Mouse Y touch"));
            if (equipment != null)
            {
                FPSEquipmentCalls.Trigger(equipment, Input.GetButton("Shoot"));
                FPSEquipmentCalls.Trigger2(equipment, Input.GetButtonDown("Zoom"));
            }
        }

        if (Input.GetButtonDown("Inventory"))
        {
            var hud = Velmar.Hud;
            if (hud != null) MouseLock.mouseLocked = !hud.TogglePanelByName("Inventory");
        }

        var camera = fps.FPSCamera;
        if (UsePressed() && character.inventory != null && camera != null)
            character.Interactive(camera.Transform.Position, camera.Transform.Forward);

        if (Input.GetKeyDown(KeyCode.R) && equipment != null) FPSEquipmentCalls.Call(equipment, "Reload");

        if (camera != null) character.Checking(camera.Transform.Position, camera.Transform.Forward);
    }

    /// <summary>
    /// "Fire3" pressed on screen or by script, or the desktop key F. The desktop key bound to
    /// "Fire3" (Left Shift) is the sprint key here, so sprinting never interacts.
    /// </summary>
    public static bool UsePressed() => Input.State.ButtonWentDown("Fire3") || Input.GetKeyDown(KeyCode.F);
}
