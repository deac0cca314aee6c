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
        var input = new FPSControlInput
        {
            Move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")),
            Jump = Input.GetButton("Jump"),
            Brake = Input.GetButton("Jump"),
            Use = Input.GetKeyDown(KeyCode.F),
            Sprint = Input.GetKey(KeyCode.LeftShift),
            Look = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")),
            Trigger = Input.GetButton("Fire1"),
            Trigger2 = Input.GetButtonDown("Fire2"),
            Reload = Input.GetKeyDown(KeyCode.R),
        };
        FPSControlStep.Apply(fps, Driver, input, SprintBoost);
    }
}
