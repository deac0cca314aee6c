namespace Rivoreva.Game;

/// <summary>A human-shaped character: animated like the player, but falls only make it cry out.</summary>
public class HumanCharacter : CharacterSystem
{
    protected override void Start() => HumanoidStart();

    protected override void Update() => HumanoidUpdate(0);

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
}
