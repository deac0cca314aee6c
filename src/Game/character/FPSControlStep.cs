using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>What a player's controls asked of the character this frame, whichever device they came from.</summary>
public struct FPSControlInput
{
    public Vector2 Move;
    public bool Jump;
    /// <summary>The jump control held: a vehicle's brake.</summary>
    public bool Brake;
    /// <summary>Interact, and leave a vehicle seat.</summary>
    public bool Use;
    public bool Sprint;
    public Vector2 Look;
    public bool Trigger;
    public bool Trigger2;
    public bool Reload;
    public bool Inventory;
}

/// <summary>
/// The one control step of the desktop and the touch controllers: walking or driving, jumping,
/// sprinting, looking, the item in hand, the inventory panel, interaction and look-at checks.
/// </summary>
public static class FPSControlStep
{
    public static void Apply(FPSController fps, CharacterDriver? driver, in FPSControlInput input, float sprintBoost)
    {
        var character = fps.character;
        if (character == null) return;

        // Seated, the use control means "get out" and nothing else this frame.
        bool seated = driver != null && driver.DrivingSeat != null;
        if (!seated)
        {
            fps.Move(new Vector3(input.Move.X, 0f, input.Move.Y));
            fps.Jump(input.Jump);
        }
        else
        {
            if (input.Use) driver!.OutVehicle();
            driver!.Drive(input.Move, input.Brake);
        }

        if (input.Sprint) fps.Boost(sprintBoost);

        var equipment = FPSEquipmentCalls.Of(character);
        if (MouseLock.mouseLocked)
        {
            fps.mouseDirection = input.Look;
            if (equipment != null)
            {
                FPSEquipmentCalls.Trigger(equipment, input.Trigger);
                FPSEquipmentCalls.Trigger2(equipment, input.Trigger2);
            }
        }

        if (input.Inventory)
        {
            var hud = Velmar.Hud;
            if (hud != null) MouseLock.mouseLocked = !hud.TogglePanelByName("Inventory");
        }

        var camera = fps.FPSCamera;
        if (input.Use && !seated && character.inventory != null && camera != null)
            character.Interactive(camera.Transform.Position, camera.Transform.Forward);

        if (input.Reload && equipment != null) FPSEquipmentCalls.Call(equipment, "Reload");

        if (camera != null) character.Checking(camera.Transform.Position, camera.Transform.Forward);
    }
}
