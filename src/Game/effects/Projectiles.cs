using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A physical projectile: gone on impact, and wounding the AI enemy it strikes.</summary>
#pragma warning disable CS8981 // the game's own lower-case name
public class bullet : Component
#pragma warning restore CS8981
{
    /// <summary>A collider the bullet passes through untouched (the enemy's own detection volumes).</summary>
    public const string PassTag = "enemy";
    public const string EnemyTag = AiMessages.EnemyTag;
    public const string HeadTag = "head";
    public const float HitDamage = 1f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider;
        if (!other) return;
        string tag = other.Tag;
        if (tag != PassTag) Destroy(GameObject);
        if (tag == EnemyTag || tag == HeadTag)
            other.GameObject.SendMessageUpwards(AiMessages.Damage, HitDamage, SendMessageOptions.RequireReceiver);
    }
}

/// <summary>A test shooter: the first mouse button fires a bullet, K wakes every enemy in range.</summary>
public class fireBullet : Component
{
    public Rigidbody? bulletPrefab;
    public Transform? fireSpot;
    public LayerMask enemyLayers;

    public const float ShotForce = 2000f;
    public const float AlertRadius = 1000f;

    protected override void Start()
    {
        if (fireSpot == null) fireSpot = Transform;
    }

    protected override void Update()
    {
        var spot = fireSpot != null ? fireSpot : Transform;
        if (Input.GetMouseButtonDown(0) && bulletPrefab != null)
        {
            var shot = Instantiate(bulletPrefab, spot.Position, spot.Rotation);
            shot.AddForce(spot.Forward * ShotForce);
        }
        if (Input.GetKeyDown(KeyCode.K)) alertEnemies(Transform.Position, AlertRadius);
    }

    public void alertEnemies(System.Numerics.Vector3 center, float radius)
    {
        foreach (var c in Physics.OverlapSphere(center, radius, enemyLayers))
            if (c) c.GameObject.SendMessageUpwards(AiMessages.WakeUp, 1, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A short-lived noise: the enemy notices the object named "bang" that touches him; it goes after a second.</summary>
public class Bang : Component
{
    public const float LifeTime = 1f;

    protected override void Start()
    {
        Destroy(GameObject, LifeTime);
    }
}

/// <summary>Breaks the window objects it runs into.</summary>
public class BoxDestroy : Component
{
    public const string WindowName = "okno";

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other && other.Name == WindowName) Destroy(other);
    }
}

/// <summary>An impact sound on every collision, one of <see cref="Sounds"/> at random.</summary>
public class BoundFX : Component
{
    public AudioSource? Audiosource;
    public AudioClip?[] Sounds = [];

    protected override void Start()
    {
        Audiosource = GetComponent<AudioSource>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Sounds == null || Sounds.Length < 1 || Audiosource == null) return;
        Audiosource.PlayOneShot(Sounds[GameRandom.Range(0, Sounds.Length)]);
    }
}

/// <summary>A thrown noise maker: where it first lands it leaves the noise object "bang" the enemy hears.</summary>
public class BangOnImpact : Component
{
    /// <summary>Template of the noise (a trigger volume with a <see cref="Bang"/>).</summary>
    public GameObject? BangObject;
    /// <summary>The noise maker goes once it has made its noise.</summary>
    public bool DestroyOnImpact = true;

    private bool done;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (done || BangObject == null) return;
        done = true;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        var noise = Instantiate(BangObject, point, System.Numerics.Quaternion.Identity);
        noise.Name = AiMessages.BangName;
        if (DestroyOnImpact) Destroy(GameObject);
    }
}
