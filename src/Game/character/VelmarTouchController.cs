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
        var input = new FPSControlInput
        {
            Move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")),
            Jump = Input.GetButtonDown("Jump"),
            Brake = Input.GetButton("Jump"),
            Use = UsePressed(),
            Sprint = Input.GetKey(KeyCode.LeftShift) || Input.GetButton("Sprint"),
            Look = new Vector2(Input.GetAxis("Mouse X touch"), Input.GetAxis("Mouse Y touch")),
            Trigger = Input.GetButton("Shoot"),
            Trigger2 = Input.GetButtonDown("Zoom"),
            Reload = Input.GetKeyDown(KeyCode.R),
            // The on-screen bag only: the HUD itself answers the desktop key E, and reading the
            // key here too would toggle the inventory twice in one frame.
            Inventory = Input.State.ButtonWentDown("Inventory"),
        };
        FPSControlStep.Apply(fps, Driver, input, SprintBoost);
    }

    /// <summary>
    /// "Fire3" pressed on screen or by script, or the desktop key F. The desktop key bound to
    /// "Fire3" (Left Shift) is the sprint key here, so sprinting never interacts.
    /// </summary>
    public static bool UsePressed() => Input.State.ButtonWentDown("Fire3") || Input.GetKeyDown(KeyCode.F);
}
