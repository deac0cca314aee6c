using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Keeps a level stocked with world items: one every <see cref="timeSpawn"/> seconds at a random
/// whole-unit spot of the area its scale spans, while fewer than <see cref="ItemMax"/> are alive.
/// Once full, the period starts again from the moment an item is taken.
/// </summary>
public class ItemSpawner : Component
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public ItemData?[] Item = [];
    public int ItemMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public float timeTemp;
    public List<GameObject?> itemList = new();
    public bool full;
    public int ObjectsNumber;

    public const float GroundRayLength = 1000f;

    protected override void Start()
    {
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        ObjectExistCheck();
        if (ObjectsNumber < ItemMax)
        {
            if (full)
            {
                timeTemp = Time.GameTime;
                full = false;
            }
            if (Time.GameTime > timeTemp + timeSpawn)
            {
                Spawn();
                timeTemp = Time.GameTime;
            }
        }
        else
        {
            full = true;
        }
    }

    public void ObjectExistCheck() => ObjectsNumber = SpawnArea.Alive(itemList);

    public void Spawn()
    {
        ObjectExistCheck();
        if (ObjectsNumber >= ItemMax) return;
        if (Item != null && Item.Length > 0)
        {
            var candidate = Item[GameRandom.Range(0, Item.Length)];
            var point = DetectGround(SpawnArea.RandomPoint(Transform));
            if (candidate != null) itemList.Add(Instantiate(candidate.GameObject, point, Quaternion.Identity));
        }
        timeTemp = Time.GameTime;
    }

    public Vector3 DetectGround(Vector3 position) => SpawnArea.Ground(position, Offset);
}

/// <summary>Like <see cref="ItemSpawner"/> for any object templates, without a full state: a free place is refilled once the period has passed.</summary>
public class ObjectsSpawner : Component
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public GameObject?[] Obj = [];
    public int ObjMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool PlaceOnGround = true;
    public float timeTemp;
    public List<GameObject?> itemList = new();
    public int ObjectsNumber;

    protected override void Start()
    {
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (Time.GameTime > timeTemp + timeSpawn) Spawn();
    }

    public void ObjectExistCheck() => ObjectsNumber = SpawnArea.Alive(itemList);

    public void Spawn()
    {
        ObjectExistCheck();
        if (ObjectsNumber >= ObjMax) return;
        if (Obj != null && Obj.Length > 0)
        {
            var candidate = Obj[GameRandom.Range(0, Obj.Length)];
            var point = DetectGround(SpawnArea.RandomPoint(Transform));
            if (candidate != null) itemList.Add(Instantiate(candidate, point, Quaternion.Identity));
        }
        timeTemp = Time.GameTime;
    }

    public Vector3 DetectGround(Vector3 position) => PlaceOnGround ? SpawnArea.Ground(position, Offset) : position;
}

/// <summary>A breakable box: when it dies it drops one of its items on the ground below it.</summary>
public class TreasureBox : DamageManager
{
    public ItemData?[] Item = [];
    public Vector3 Offset = new(0f, 0.1f, 0f);

    public void OnThisThingDead() => Spawn();

    public void Spawn()
    {
        if (Item == null || Item.Length == 0) return;
        var candidate = Item[GameRandom.Range(0, Item.Length)];
        if (candidate == null) return;
        Instantiate(candidate.GameObject, DetectGround(Transform.Position + new Vector3(0f, 1f, 0f)), Quaternion.Identity);
    }

    public Vector3 DetectGround(Vector3 position) => SpawnArea.Ground(position, Offset);
}

/// <summary>Switches a component on while its body sleeps and off while it moves.</summary>
public class EnableIffSleeping : Component
{
    public Component? m_Behaviour;
    public Rigidbody? m_Rigidbody;

    protected override void Start()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (m_Rigidbody == null || m_Behaviour == null) return;
        bool sleeping = m_Rigidbody.IsSleeping();
        if (sleeping && !m_Behaviour.Enabled) m_Behaviour.Enabled = true;
        else if (!sleeping && m_Behaviour.Enabled) m_Behaviour.Enabled = false;
    }
}

internal static class SpawnArea
{
    public static int Alive(List<GameObject?> objects)
    {
        int n = 0;
        foreach (var o in objects) if (o) n++;
        return n;
    }

    /// <summary>A whole-unit offset within the area the spawner's scale spans on x and z.</summary>
    public static Vector3 RandomPoint(Transform t)
    {
        var s = t.LocalScale;
        int hx = (int)(s.X / 2f), hz = (int)(s.Z / 2f);
        int dx = GameRandom.Range(-hx, hx);
        int dz = GameRandom.Range(-hz, hz);
        return t.Position + new Vector3(dx, 0f, dz);
    }

    public static Vector3 Ground(Vector3 position, Vector3 offset)
        => Physics.Raycast(position, -Vector3.UnitY, out var hit, ItemSpawner.GroundRayLength) ? hit.Point + offset : position;
}
