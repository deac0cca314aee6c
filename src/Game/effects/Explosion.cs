using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Area damage: the moment it appears it pushes and hurts every collider within <see cref="Radius"/>
/// that no blocking surface shields, with damage falling off linearly to nothing at the radius,
/// then removes itself after <see cref="Duration"/>.
/// </summary>
public class Explosion : DamageBase
{
    /// <summary>Seconds the explosion object lives.</summary>
    public float Duration = 3f;
    /// <summary>Push on rigid bodies, and the length of the damage direction.</summary>
    public float Force = 100f;
    public float Radius = 30f;
    /// <summary>Damage at the centre.</summary>
    public int Damage = 100;
    /// <summary>Tags of colliders that shield what lies behind them.</summary>
    public string[] BlockerTag = ["Scene"];

    /// <summary>Hits walked along a ray before the target counts as reached anyway.</summary>
    public const int MaxHitsWalked = 10;
    public const float UpwardsModifier = 3f;

    protected override void Start()
    {
        var p = Transform.Position;
        foreach (var c in Physics.OverlapSphere(p, Radius))
        {
            if (!c) continue;
            var target = c.GameObject;
            var q = target.Transform.Position;
            float d = Vector3.Distance(q, p);
            if (!Reached(p, q, d, target)) continue;

            var body = target.GetComponent<Rigidbody>();
            if (body != null) body.AddExplosionForce(Force, p, Radius, UpwardsModifier);

            int damage = (int)(MathF.Max(0f, 1f - d / Radius) * Damage);
            var pack = new DamagePackage
            {
                Position = q,
                Direction = MathX.Normalized(q - p) * Force,
                Normal = target.Transform.Forward,
                Damage = damage,
                ID = OwnerID,
                Team = OwnerTeam,
            };
            c.SendMessage(nameof(HitMark.OnHit), pack, SendMessageOptions.DontRequireReceiver);
        }
        Destroy(GameObject, Duration);
    }

    // The ray towards the target: the nearest of its own colliders reaches it; a blocker first shields it.
    private bool Reached(Vector3 p, Vector3 q, float d, GameObject target)
    {
        if (d <= 0.00001f) return true;
        var dir = (q - p) / d;
        var hits = Physics.RaycastAll(p, dir, d + 0.2f);
        var kept = new List<RaycastHit>(hits.Length);
        foreach (var h in hits)
            if (h.Collider && h.Collider.GameObject != GameObject) kept.Add(h);
        kept.Sort((a, b) => Vector3.Distance(p, a.Point).CompareTo(Vector3.Distance(p, b.Point)));
        for (int i = 0; i < kept.Count && i < MaxHitsWalked; i++)
        {
            var h = kept[i];
            if (h.Collider.GameObject == target) return true;
            if (tagDestroyerCheck(h.Collider.Tag)) return false;
        }
        return true;
    }

    /// <summary>True when <paramref name="tag"/> is one of <see cref="BlockerTag"/>.</summary>
    public bool tagDestroyerCheck(string tag)
    {
        if (BlockerTag == null) return false;
        foreach (var t in BlockerTag)
            if (t == tag) return true;
        return false;
    }
}

/// <summary>Sets up the particle burst of an explosion: world collision, each particle dying on its first contact.</summary>
public class BurstEnergyExplosion : Component
{
    public ParticleBurst? ps;

    protected override void Awake()
    {
        ps = GetComponent<ParticleBurst>();
    }

    protected override void Start()
    {
        if (ps == null) return;
        ps.CollideWithWorld = true;
        ps.CollisionMask = Physics.AllLayers;
        ps.LifetimeLoss = 1f;
        ps.Dampen = 0f;
        ps.Bounce = 0f;
        ps.SendCollisionMessages = false;
    }
}
