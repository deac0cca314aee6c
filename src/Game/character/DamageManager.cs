using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Anything that can be hurt: characters, boxes, breakable props. Applies team-checked damage,
/// plays pain sounds, notices death once a frame, announces it with "OnThisThingDead" and then
/// removes the object or leaves it lying as a free body. A destroyed object may leave a dead
/// replacement posed like it.
/// </summary>
public class DamageManager : Component
{
    public int HP = 100;
    public int HPmax = 100;
    public int Armor;
    public int Armormax = 100;
    public GameObject? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool isAlive = true;
    public AudioClip?[] SoundPain = [];
    public AudioSource? Audiosource;
    public bool dieByLifeTime;
    public bool spectreThis;
    public string Team = "";
    public string ID = "";
    public string UserID = "";
    public string UserName = "";
    public string LastHitByID = "";
    public bool IsMine;
    public bool initialized;
    public Vector3 directionHit;
    public bool ShowTextWhenDead = true;
    public bool time;
    public bool PhysicsDie;
    public bool isQuitting;

    protected override void Awake()
    {
        Audiosource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        initialized = false;
    }

    protected override void Update()
    {
        DamageUpdate();
    }

    protected override void OnApplicationQuit()
    {
        isQuitting = true;
    }

    protected override void OnDestroy()
    {
        SpawnDeadReplacement();
    }

    /// <summary>The one entry for damage. Death is noticed by the next <see cref="DamageUpdate"/>.</summary>
    public void ApplyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        applyDamage(damage, direction, attackerID, team);
        PlayRandom(Audiosource, SoundPain);
    }

    public void applyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        directionHit = direction;
        LastHitByID = attackerID;
        // Team-mates never hurt each other; having no team means everyone can hurt you.
        if (Team != team || team.Length == 0) HP -= damage;
    }

    public void DirectDamage(DamagePackage pack)
        => ApplyDamage(pack.Damage, pack.Direction, pack.ID ?? "", pack.Team ?? "");

    public void DamageUpdate()
    {
        if (isAlive)
        {
            if (HP > HPmax) HP = HPmax;
            if (Armor > Armormax) Armor = Armormax;
            if (HP <= 0)
            {
                isAlive = false;
                OnDead();
            }
        }
        var gm = Velmar.gameManager;
        IsMine = gm != null && gm.PlayerID == ID;
    }

    public void OnDead()
    {
        // Receivers (the character's own death handling) run before the object goes.
        SendMessage(nameof(CharacterSystem.OnThisThingDead), null, SendMessageOptions.DontRequireReceiver);
        if (PhysicsDie)
        {
            if (GetComponent<Rigidbody>() == null) GameObject.AddComponent<Rigidbody>();
            GameObject.Layer = GameLayers.DeadBody;
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Poses <paramref name="dst"/> like <paramref name="src"/>, bone by bone, and flings its bodies along the last hit.</summary>
    public void CopyTransformsRecurse(Transform src, GameObject dst)
    {
        var t = dst.Transform;
        t.Position = src.Position;
        t.Rotation = src.Rotation;
        var body = dst.GetComponent<Rigidbody>();
        if (body != null) body.AddForce(directionHit, ForceMode.VelocityChange);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var match = DirectChildNamed(src, child.Name);
            if (match is not null) CopyTransformsRecurse(match, child.GameObject);
        }
    }

    // The object's own children may already be on their way out when this runs, so look at the raw list.
    private static Transform? DirectChildNamed(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name) return c;
        }
        return null;
    }

    public void InitializeData() => initializeData(HP);

    public void initializeData(int hp)
    {
        Log.Info("initialize character: " + GameObject.Name + " hp:" + hp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        initialized = true;
        HP = hp;
    }

    /// <summary>Entry point kept for a future synchronisation; does nothing.</summary>
    public void UpdateData()
    {
    }

    public void updateData(string id, string team, int hp)
    {
        HP = hp;
        Team = team;
        ID = id;
    }

    private void SpawnDeadReplacement()
    {
        if (isQuitting || DeadReplacement == null || Scenes.IsLoading) return;
        var copy = Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        CopyTransformsRecurse(Transform, copy);
        if (time) Destroy(copy, DeadReplaceLifeTime);
    }

    /// <summary>Plays one clip chosen uniformly at random, once; silent without a source or clips.</summary>
    internal static void PlayRandom(AudioSource? source, AudioClip?[]? clips)
    {
        if (source == null || clips is null || clips.Length == 0) return;
        var clip = clips[GameRandom.Range(0, clips.Length)];
        if (clip != null) source.PlayOneShot(clip);
    }
}
