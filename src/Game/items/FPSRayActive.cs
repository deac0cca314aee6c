using System.Buffers;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The rays through which a character affects the world: look, interact and hit.</summary>
public class FPSRayActive : Component
{
    public bool Sorting;
    public string[] IgnoreTag = ["Player"];
    public string[] DestroyerTag = ["scene"];
    public string WallLayerName = "Project";
    public int _wallLayer = -1;

    // Look and interaction reach.
    private const float InteractDistance = 3f;

    protected override void Start()
    {
        _wallLayer = Layers.NameToLayer(WallLayerName);
        if (_wallLayer == -1)
            Log.Warning("[FPSRayActive] Layer '" + WallLayerName + "' не найден. Блокировка интеракта работать не будет.");
    }

    /// <summary>The look ray: "GetInfo" to everything ahead up to the first wall.</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction) => SendAlongRay(origin, direction, nameof(ItemData.GetInfo), null);

    /// <summary>The interaction ray: "Pickup" with this character to everything ahead up to the first wall.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction)
    {
        if (SendAlongRay(origin, direction, nameof(ItemData.Pickup), GetComponent<CharacterSystem>())) InteractionUse.Mark();
    }

    /// <summary>Sends <paramref name="message"/> to everything ahead up to the first wall; true when anything answered.</summary>
    private bool SendAlongRay(Vector3 origin, Vector3 direction, string message, object? value)
    {
        // Runs every frame for the look ray: the hits go into a pooled buffer (a receiver may cast rays of its own),
        // grown until every hit fits, so it sees the same hits as RaycastAll.
        // An object with several colliders is crossed several times; it hears the message once per cast.
        var pool = ArrayPool<RaycastHit>.Shared;
        var hits = pool.Rent(32);
        int n;
        while ((n = Physics.RaycastNonAlloc(origin, direction, hits, InteractDistance)) == hits.Length)
        {
            int size = hits.Length * 2;
            pool.Return(hits, clearArray: true);
            hits = pool.Rent(size);
        }
        var sent = ArrayPool<GameObject>.Shared.Rent(Math.Max(n, 1));
        int sentCount = 0;
        bool answered = false;
        try
        {
            hits.AsSpan(0, n).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            for (int i = 0; i < n; i++)
            {
                var hit = hits[i];
                if (hit.Collider == null) continue;
                var go = hit.Collider.GameObject;
                if (_wallLayer != -1 && go.Layer == _wallLayer) break;
                if (Array.IndexOf(sent, go, 0, sentCount) >= 0) continue;
                sent[sentCount++] = go;
                answered |= go.SendMessage(message, value, SendMessageOptions.DontRequireReceiver);
            }
        }
        finally
        {
            pool.Return(hits, clearArray: true);
            ArrayPool<GameObject>.Shared.Return(sent, clearArray: true);
        }
        return answered;
    }

    /// <summary>Hit rays, one per direction, each passing through at most <paramref name="hitmax"/> objects. True when anything was hit.</summary>
    public bool ShootRay(Vector3 origin, Vector3[] direction, int damage, float size, int hitmax, string id, string team)
    {
        bool result = false;
        var self = GameObject;
        var selfRoot = self.Transform.Root.GameObject;
        foreach (var d in direction)
        {
            var hits = Physics.RaycastAll(origin, d, size);
            var kept = new List<casthit>(hits.Length);
            for (int i = 0; i < hits.Length; i++)
            {
                var hit = hits[i];
                if (hit.Collider == null) continue;
                var go = hit.Collider.GameObject;
                if (!tagCheck(go) || go == self) continue;
                var root = go.Transform.Root.GameObject;
                if (root == selfRoot || root == self) continue; // the attacker's own body
                kept.Add(new casthit { index = i, distance = Vector3.Distance(origin, hit.Point), name = hit.Collider.Name });
            }
            kept.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            if (hitmax < 1) continue;
            int count = 0;
            foreach (var c in kept)
            {
                var hit = hits[c.index];
                var go = hit.Collider.GameObject;
                go.SendMessage(nameof(HitMark.OnHit), new DamagePackage
                {
                    Position = hit.Point, Direction = d, Normal = hit.Normal, Damage = damage, ID = id, Team = team,
                }, SendMessageOptions.DontRequireReceiver);
                result = true;
                if (++count >= hitmax || tagDestroyerCheck(go)) break;
            }
        }
        return result;
    }

    /// <summary>Melee hit of everything within <paramref name="size"/> whose direction from the origin passes the cone test.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, int damage, float size, float dot, string id, string team)
    {
        bool result = false;
        var self = GameObject;
        foreach (var col in Physics.OverlapSphere(origin, size))
        {
            if (col == null) continue;
            var go = col.GameObject;
            if (go == self || go.Transform.Root.GameObject == self) continue;
            Log.Info(go.Transform.Root.GameObject.Name);
            var toward = go.Transform.Position - origin;
            var unit = toward.Length() > 1e-5f ? Vector3.Normalize(toward) : Vector3.Zero;
            // The forward vector is not normalised: its length scales the test and becomes the push.
            if (Vector3.Dot(forward, unit) < dot) continue;
            go.SendMessage(nameof(HitMark.OnHit), new DamagePackage
            {
                Position = go.Transform.Position, Direction = forward, Normal = unit, Damage = damage, ID = id, Team = team,
            }, SendMessageOptions.DontRequireReceiver);
            result = true;
        }
        return result;
    }

    /// <summary>A single 100-unit ray dealing a fixed 50 damage to the first thing it hits.</summary>
    public void ShootRayOnce(Vector3 origin, Vector3 direction, string id, string team)
    {
        if (!Physics.Raycast(origin, direction, out var hit, OnceDistance)) return;
        var go = hit.Collider.GameObject;
        if (go == GameObject) return;
        go.SendMessage(nameof(HitMark.OnHit), new DamagePackage
        {
            Position = hit.Point, Direction = direction, Normal = hit.Normal, Damage = OnceDamage, ID = id, Team = team,
        }, SendMessageOptions.DontRequireReceiver);
    }

    private const float OnceDistance = 100f;
    private const int OnceDamage = 50;

    public bool tagCheck(GameObject obj) => Array.IndexOf(IgnoreTag, obj.Tag) < 0;

    public bool tagDestroyerCheck(GameObject obj) => Array.IndexOf(DestroyerTag, obj.Tag) >= 0;
}

/// <summary>One kept hit of a hit ray while the hits are sorted.</summary>
#pragma warning disable CS8981 // The record's name is part of the game's data contract.
public struct casthit
#pragma warning restore CS8981
{
    /// <summary>Position in the ray's raw result list.</summary>
    public int index;
    /// <summary>From the ray origin to the hit point.</summary>
    public float distance;
    /// <summary>The hit collider's name.</summary>
    public string name;
}
