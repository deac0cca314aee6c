using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The base of third-person equipment models attached to a body point.</summary>
public class ItemEquipment : Component
{
    public EquipType itemType = EquipType.None;

    /// <summary>Shows the wielder's attack (for characters other than the local player).</summary>
    public virtual void Action()
    {
    }

    /// <summary>Seconds a muzzle flash lives.</summary>
    internal const float MuzzleFXLife = 2f;

    internal static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (source != null && source.Enabled && clip != null) source.PlayOneShot(clip);
    }

    internal static void SpawnMuzzle(GameObject? fx, Transform at, Transform parent)
    {
        if (fx == null) return;
        var copy = Instantiate(fx, at.Position, at.Rotation, parent);
        Destroy(copy, MuzzleFXLife);
    }

    /// <summary>The character at the root of <paramref name="c"/>'s hierarchy, given the hit sounds.</summary>
    internal static CharacterSystem? TakeCharacter(Component c, AudioClip?[]? damageSound)
    {
        var character = c.Transform.Root.GameObject.GetComponent<CharacterSystem>();
        if (character != null && damageSound != null) character.DamageSound = damageSound;
        return character;
    }
}

/// <summary>A third-person weapon: a shot sound and a muzzle flash when the wielder attacks.</summary>
public class ItemWeaponEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public GameObject? MuzzleFX;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip?[] DamageSound = Array.Empty<AudioClip?>();

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        character = TakeCharacter(this, DamageSound);
    }

    public override void Action()
    {
        PlayOnce(audioSource, SoundFire);
        SpawnMuzzle(MuzzleFX, Transform, Transform);
    }
}

/// <summary>A third-person item with a part switched on or off when used (a torch's light).</summary>
public class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public GameObject? ItemToggle;
    public bool IsActive;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip?[] DamageSound = Array.Empty<AudioClip?>();

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        character = TakeCharacter(this, DamageSound);
    }

    public override void Action()
    {
        PlayOnce(audioSource, SoundFire);
        if (ItemToggle != null) ItemToggle.SetActive(IsActive);
    }
}
