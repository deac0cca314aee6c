using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A first-person firearm: fire rate, ammunition in the magazine and in the inventory, reload in
/// steps, spread growing with sustained fire, recoil, effects and the ammunition display.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    public CharacterSystem? character;
    public FPSController? fpsController;
    /// <summary>Game time of the last shot.</summary>
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;
    /// <summary>True: keeps firing while the control is held; false: one shot per press.</summary>
    public bool HoldFire = true;
    public float FireRate = 0.09f;
    /// <summary>Spread range, in thousandths of the view direction per axis.</summary>
    public float Spread = 20f;
    public int BulletNum = 1;
    public int Damage = 10;
    public float Force = 10f;
    public Vector2 KickPower;
    public int MaxPenetrate = 1;
    public float Distance = 100f;
    public int Ammo = 30;
    public int AmmoMax = 30;
    public int ClipSize = 30;
    /// <summary>Reserve rounds, refreshed every frame from the inventory.</summary>
    public int AmmoHave;
    public AudioClip? SoundFire;
    public AudioClip? SoundReload;
    public AudioClip? SoundReloadComplete;
    public AudioClip?[] DamageSound = Array.Empty<AudioClip?>();
    public GameObject? MuzzleFX;
    public Transform? MuzzlePoint;
    /// <summary>The ammunition item taken on reload; null: unlimited reserve.</summary>
    public ItemData? ItemUsed;
    public int UsingType;
    public bool InfinityAmmo;
    /// <summary>True: the firing animation starts the shot's effect.</summary>
    public bool OnAnimationEvent;
    public float AnimationSpeed = 1f;
    public float animationSpeedTemp = 1f;
    /// <summary>Recoil accumulator that feeds the spread.</summary>
    public float panicfire;
    public float PanicFireMult = 0.1f;
    public float FOVZoom = 65f;
    public float SpreadZoomMult = 1f;
    public bool HideWhenZoom;
    public GameObject? ProjectileFX;
    public GuiSkin? Skin;
    public bool reloading;
    public float spreadmult;

    /// <summary>
    /// Seconds one reload step takes when no animation ends it: a model without a reload
    /// animation would otherwise never finish reloading.
    /// </summary>
    public float ReloadTime = 0.6f;

    public const string ShootTrigger = "shoot", ReloadingTrigger = "reloading", ShootTypeParameter = "shoot_type";

    /// <summary>Seconds a projectile copy flies ahead of the camera before it is spawned.</summary>
    private const float ProjectileAhead = 5f;

    protected override void Start()
    {
        reloading = false;
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        var root = Transform.Root.GameObject;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>(includeInactive: true);
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>(includeInactive: true);
        if (character != null) character.DamageSound = DamageSound;
        if (fpsController != null) fpsController.zooming = false;
        Hide(true);
        shown = true;
        timeTemp = Time.GameTime;
        if (Skin == null && Velmar.styleManager != null) Skin = Velmar.styleManager.GetSkin(0);
        if (animator != null) animationSpeedTemp = animator.Speed;
    }

    /// <summary>Binds the weapon to its inventory slot: the slot's number tag carries the loaded rounds.</summary>
    public void SetCollectorSlot(ItemCollector collector)
    {
        CollectorSlot = collector;
        if (collector.NumTag != -1) Ammo = collector.NumTag;
    }

    public override void Trigger()
    {
        if (!HoldFire && OnFire1) return;
        if (character != null && fpsController != null && Time.GameTime > timeTemp + FireRate)
        {
            Shoot();
            timeTemp = Time.GameTime;
        }
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        if (fpsController != null) fpsController.Zoom(FOVZoom);
        OnFire2 = true;
    }

    public override void OnTriggerRelease() => OnFire1 = false;

    public override void OnTrigger2Release() => OnFire2 = false;

    /// <summary>Starts a shot: the animation and, unless the animation drives it, the effect.</summary>
    public void Shoot()
    {
        if (animator != null) animator.Speed = AnimationSpeed;
        if (Ammo <= 0 && !InfinityAmmo) return;
        if (!OnAnimationEvent) OnAction();
        if (character != null) character.AttackAnimation(UsingType);
        if (animator != null) animator.SetTrigger(ShootTrigger);
    }

    public override void OnAction()
    {
        if (animator != null) animator.Speed = animationSpeedTemp;
        // The round is spent by the shot it fires: an empty magazine stops here, the last round still fires.
        if (Ammo <= 0 && !InfinityAmmo) return;
        if (!InfinityAmmo) Ammo -= 1;
        ItemEquipment.PlayOnce(audioSource, SoundFire);

        if (BulletNum < 1) BulletNum = 1;
        var directions = new Vector3[BulletNum];
        var muzzle = MuzzlePoint != null ? MuzzlePoint : Transform;
        Camera? cam = fpsController != null ? ViewCamera() : null;
        var origin = cam != null ? cam.Transform.Position : Transform.Position;
        var forward = cam != null ? cam.Transform.Forward : Transform.Forward;
        for (int i = 0; i < directions.Length; i++)
        {
            if (directions.Length == 1) panicfire = 1f;
            var d = forward;
            if (fpsController != null)
            {
                float p = MathF.Truncate(panicfire);
                float rx = GameRandom.Range(p - Spread, p + Spread);
                float ry = GameRandom.Range(p - Spread, p + Spread);
                float rz = GameRandom.Range(p - Spread, p + Spread);
                d = forward + new Vector3(rx, ry, rz) * 0.001f * spreadmult;
                if (ProjectileFX != null)
                    Instantiate(ProjectileFX, origin + d * ProjectileAhead, MathX.LookRotation(d, Vector3.UnitY));
            }
            directions[i] = d * Force;
        }
        if (fpsController != null) fpsController.Kick(KickPower);
        if (character != null)
            character.DoDamage(origin, directions, Damage, Distance, MaxPenetrate, character.ID, character.Team);
        if (MuzzleFX != null)
        {
            var fx = Instantiate(MuzzleFX, muzzle.Position, muzzle.Rotation, Transform);
            Destroy(fx, ItemEquipment.MuzzleFXLife);
        }
        panicfire += PanicFireMult;
    }

    private Camera? ViewCamera()
    {
        if (fpsController!.FPSCamera != null) return fpsController.FPSCamera;
        var cam = fpsController.GetComponentInChildren<Camera>(includeInactive: true);
        return cam ?? Camera.Main;
    }

    protected override void Update()
    {
        if (!reloading && Ammo <= 0) Reload();
        bool scoped = HideWhenZoom && fpsController != null && fpsController.zooming;
        spreadmult = scoped ? SpreadZoomMult : 1f;
        // Renderers are switched only when the view changes: walking the hierarchy every frame would allocate.
        if (shown != !scoped)
        {
            shown = !scoped;
            Hide(shown);
        }
        if (panicfire < 0.01f) panicfire = 0f;
        panicfire += Time.DeltaTime * (0f - panicfire) * 5f;
        if (animator != null) animator.SetInteger(ShootTypeParameter, UsingType);
        var inventory = character != null ? character.inventory : null;
        if (inventory != null && ItemUsed != null) AmmoHave = inventory.GetItemNum(ItemUsed);
        if (CollectorSlot != null) CollectorSlot.NumTag = Ammo;
    }

    public override void Reload()
    {
        if (Ammo >= AmmoMax) return;
        // Without an ammunition item the reserve is unlimited, so an empty weapon may always reload.
        bool limitedReserve = ItemUsed != null && !InfinityAmmo;
        if (Ammo <= 0 && limitedReserve && AmmoHave < 1) return;
        if (!reloading) ItemEquipment.PlayOnce(audioSource, SoundReload);
        var inventory = character != null ? character.inventory : null;
        if (limitedReserve && inventory != null && inventory.GetItemNum(ItemUsed) < 1) return;
        if (reloading && IsInvoking(nameof(ReloadComplete))) return;
        if (animator != null) animator.SetTrigger(ReloadingTrigger);
        reloading = true;
        if (!AnimatedReload()) Invoke(nameof(ReloadComplete), ReloadTime);
    }

    // A model whose controller has the reload trigger ends each step from its animation (ReloadComplete event).
    private bool AnimatedReload() => animator != null && animator.HasParameter(ReloadingTrigger);

    public override void ReloadComplete()
    {
        int n = Math.Min(AmmoMax - Ammo, ClipSize);
        var inventory = character != null ? character.inventory : null;
        if (inventory != null && ItemUsed != null)
        {
            if (AmmoHave <= 0)
            {
                reloading = false;
                return;
            }
            n = Math.Min(n, AmmoHave);
            inventory.RemoveItem(ItemUsed, n);
            AmmoHave -= n;
        }
        Ammo += n;
        if (Ammo < AmmoMax) Reload();
        else reloading = false;
        ItemEquipment.PlayOnce(audioSource, SoundReloadComplete);
    }

    protected override void OnGUI()
    {
        if (InfinityAmmo) return;
        var skin = Skin != null ? Skin : Gui.CurrentSkin;
        if (displayStyle == null || !ReferenceEquals(skin, displaySkin))
        {
            // A copy: the skin is shared (skin 0 of the style manager), and its label must keep its own size.
            displaySkin = skin;
            displayStyle = skin.Label.Copy();
            displayStyle.Alignment = TextAnchor.LowerRight;
            displayStyle.FontSize = 35;
        }
        if (Ammo != shownAmmo || AmmoHave != shownHave || displayText == null)
        {
            shownAmmo = Ammo;
            shownHave = AmmoHave;
            displayText = Ammo + "/" + AmmoHave;
        }
        Gui.Label(new Rect(Screen.Width - 230f, Screen.Height - 90f, 200f, 60f), displayText, displayStyle);
    }

    private bool shown;
    private GuiStyle? displayStyle;
    private GuiSkin? displaySkin;
    private string? displayText;
    private int shownAmmo, shownHave;
}
