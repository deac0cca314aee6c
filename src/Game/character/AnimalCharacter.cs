using System.Numerics;

namespace Rivoreva.Game;

/// <summary>An animal: one movement parameter, a bite or claw attack on what is in front, and fall deaths.</summary>
public class AnimalCharacter : CharacterSystem
{
    // Animator parameters.
    public const string StateAnimationParameter = "StateAnimation";
    public const string AttackingParameter = "Attacking";

    public float DamageDirection = 0.5f;
    public float Force = 70f;

    private const int FallDamage = 10000;

    protected override void Start()
    {
        Transform.Position += new Vector3(0f, 1f, 0f);
    }

    protected override void Update()
    {
        UpdateFunction();
        if (Motor != null) Motor.inputJump = false; // animals never jump
        FallCheck(FallDamage);
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator != null) animator.SetInteger(StateAnimationParameter, magnitude > 0.4f ? 1 : 0);
        base.PlayMoveAnimation(magnitude);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator != null && attacking)
        {
            animator.SetTrigger(AttackingParameter);
            // Stands still while attacking; the attack animation sets the multiplier again.
            spdMovAtkMult = 0f;
        }
        base.PlayAttackAnimation(attacking, attacktype);
    }

    /// <summary>The bite: everything nearly in front within reach; the push length is <see cref="Force"/>.</summary>
    public void DoAttack()
    {
        DoOverlapDamage(Transform.Position + DamageOffset, Transform.Forward * Force, Damage, DamageLength, DamageDirection, "", Team);
    }
}
