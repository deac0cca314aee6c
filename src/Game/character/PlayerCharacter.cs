/*
 * Connects the player to the humanoid behaviour inherited from CharacterSystem, differing from
 * HumanCharacter in passing a large fall damage where that passes 0. The animation and death
 * overrides run the humanoid step first, then the base version. The flashlight and head rotation
 * setters only store what they are given.
 */
using System.Numerics;

namespace Rivoreva.Game;

/// <summary>The player's first-person character: dies from falls and erases its save on death.</summary>
public class PlayerCharacter : CharacterSystem
{
    public bool ToggleFlashlight;
    public Quaternion CameraRotation;

    private const int FallDamage = 10000;

    protected override void Start() => HumanoidStart();

    protected override void Update() => HumanoidUpdate(FallDamage);

    public override void PlayMoveAnimation(float magnitude)
    {
        HumanoidMoveAnimation(magnitude);
        base.PlayMoveAnimation(magnitude);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        HumanoidAttackAnimation(attacking, attacktype);
        base.PlayAttackAnimation(attacking, attacktype);
    }

    public override void OnThisThingDead()
    {
        HumanoidDeath();
        base.OnThisThingDead();
    }

    public void toggleFlash(bool active) => ToggleFlashlight = active;

    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = rotation;
}
