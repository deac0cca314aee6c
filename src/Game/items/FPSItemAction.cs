using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The pattern of first-person items that act on the world: a rate-limited <see cref="Trigger"/>
/// calls <see cref="Use"/>, which checks the stock, starts the animation and calls
/// <see cref="FPSItemEquipment.OnAction"/> (at once, or from the animation's event).
/// </summary>
public abstract class FPSItemAction : FPSItemEquipment
{
    public const string ShootTypeParameter = "shoot_type";
    public const string ShootParameter = "shoot";

    /// <summary>True: acts repeatedly while the control is held; false: once per press.</summary>
    public bool HoldFire;
    /// <summary>Using: the effect object; throwing: the thrown object; placing: the spawn object.</summary>
    public GameObject? Item;
    public float FireRate = 0.1f;
    /// <summary>Animation type number and the character's attack type.</summary>
    public int UsingType;
    /// <summary>Item consumed per use; none: nothing is consumed.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    /// <summary>The action is started by the animation's event rather than by <see cref="Use"/>.</summary>
    public bool OnAnimationEvent;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        var root = Transform.Root.GameObject;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
        timeTemp = Time.GameTime;
    }

    public override void Trigger()
    {
        if (!HoldFire && OnFire1) return;
        if (Ready())
        {
            BeforeUse(0);
            Use();
            timeTemp = Time.GameTime;
        }
        OnFire1 = true;
    }

    protected bool Ready() => character != null && fpsController != null && Time.GameTime > timeTemp + FireRate;

    protected virtual void BeforeUse(int control)
    {
    }

    public virtual void Use()
    {
        if (ItemUsed != null && !InfinityAmmo && character != null && character.inventory != null
            && !character.inventory.CheckItem(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        if (animator != null)
        {
            animator.SetInteger(ShootTypeParameter, UsingType);
            animator.SetTrigger(ShootParameter);
        }
        if (character != null) character.AttackAnimation(UsingType);
    }

    /// <summary>Takes one unit of <see cref="ItemUsed"/> from the holder's inventory.</summary>
    protected void Consume()
    {
        if (ItemUsed != null && !InfinityAmmo && character != null && character.inventory != null)
            character.inventory.RemoveItem(ItemUsed, 1);
    }

    protected void PlayOnce(AudioClip? clip)
    {
        if (audioSource != null && audioSource.Enabled && clip != null) audioSource.PlayOneShot(clip);
    }
}

/// <summary>Consumes an item and spawns its effect on the character (food, drink, a tool's effect).</summary>
public class FPSItemUsing : FPSItemAction
{
    public const string UseLog = "Use item";

    public AudioClip? SoundUse;

    public override void Use()
    {
        Log.Info(UseLog);
        base.Use();
    }

    public override void OnAction()
    {
        if (Item != null)
        {
            Instantiate(Item, Transform.Position, Transform.Rotation, character != null ? character.Transform : null);
            PlayOnce(SoundUse);
        }
        Consume();
    }
}

/// <summary>Throws a physical object forward: hard with the primary control, gently with the secondary.</summary>
public class FPSItemThrow : FPSItemAction
{
    public float Force1 = 15f;
    public float Force2 = 5f;
    public AudioClip? SoundThrow;
    /// <summary>0: primary throw, 1: secondary.</summary>
    public int throwType;

    protected override void BeforeUse(int control) => throwType = control;

    public override void Trigger2()
    {
        if (!HoldFire && OnFire2) return;
        if (Ready())
        {
            throwType = 1;
            Use();
            timeTemp = Time.GameTime;
        }
        OnFire2 = true;
    }

    public override void OnAction()
    {
        if (Item != null)
        {
            var copy = Instantiate(Item, Transform.Position, Transform.Rotation);
            var dealer = copy.GetComponent<DamageBase>();
            if (dealer != null && character != null && Velmar.gameManager != null)
            {
                dealer.OwnerID = character.ID;
                dealer.OwnerTeam = character.Team;
            }
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.AddForce(Transform.Forward * (throwType == 1 ? Force2 : Force1), ForceMode.Impulse);
            PlayOnce(SoundThrow);
        }
        Consume();
    }
}
