using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Shows a preview where the player aims, on surfaces whose <see cref="PlacingArea"/> accepts the
/// item's keys, and places a permanent object there: a spawn object that makes the placed object
/// and hands it the item id and a fresh unique id.
/// </summary>
public class FPSItemPlacing : FPSItemAction, IPlacingItem
{
    public GameObject? ItemIndicator;
    /// <summary>The placed object faces along the surface normal.</summary>
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;
    /// <summary>Reach of the placing ray.</summary>
    public float Ranged = 4f;
    /// <summary>Keys that must match a placing area's.</summary>
    public string[] KeyPair = [""];
    public GameObject? preplacingObject;
    public GameObject? objectToSnap;

    public GameObject? PlacedTemplate => Item;

    protected override void Start()
    {
        base.Start();
        if (ItemIndicator != null)
            preplacingObject = Instantiate(ItemIndicator, Transform.Position, ItemIndicator.Transform.Rotation);
    }

    protected override void OnDestroy()
    {
        if (preplacingObject != null) Destroy(preplacingObject);
    }

    /// <summary>The first hit of the placing ray on an area that accepts this item; an empty hit (distance 0) when there is none.</summary>
    public RaycastHit GoundPlacing()
    {
        foreach (var hit in Physics.RaycastAll(Transform.Position, Transform.Forward, Ranged))
        {
            if (!hit.Collider) continue;
            var area = hit.Collider.GetComponent<PlacingArea>();
            if (area == null || !area.KeyPairChecker(KeyPair)) continue;
            objectToSnap = area.Snap ? area.GameObject : null;
            return hit;
        }
        objectToSnap = null;
        return default;
    }

    protected override void Update()
    {
        if (preplacingObject == null) return;
        var hit = GoundPlacing();
        if (hit.Distance == 0f)
        {
            if (preplacingObject.ActiveSelf) preplacingObject.SetActive(false);
            return;
        }
        if (!preplacingObject.ActiveSelf) preplacingObject.SetActive(true);
        var t = preplacingObject.Transform;
        if (objectToSnap != null)
        {
            t.Position = objectToSnap.Transform.Position;
            t.Rotation = objectToSnap.Transform.Rotation;
        }
        else
        {
            t.Position = hit.Point;
            if (PlacingNormal) t.Rotation = MathX.LookRotation(hit.Normal);
        }
    }

    public override void OnAction()
    {
        var hit = GoundPlacing();
        if (hit.Distance == 0f) return;
        if (Item != null)
        {
            var position = hit.Point;
            var rotation = PlacingNormal ? MathX.LookRotation(hit.Normal) : Item.Transform.Rotation;
            if (objectToSnap != null)
            {
                position = objectToSnap.Transform.Position;
                rotation = objectToSnap.Transform.Rotation;
            }
            var copy = Instantiate(Item, position, rotation);
            copy.SendMessage(ItemManager.SetItemIDMessage, ItemID, SendMessageOptions.DontRequireReceiver);
            copy.SendMessage(ItemManager.GenItemUIDMessage, null, SendMessageOptions.DontRequireReceiver);
            PlayOnce(SoundPlaced);
        }
        Consume();
    }
}

/// <summary>Marks a surface on which placing items may put their objects.</summary>
public class PlacingArea : Component
{
    /// <summary>Placed objects take this object's own position and rotation.</summary>
    public bool Snap;
    public string[] KeyPair = [""];

    protected override void Start()
    {
        if (KeyPair == null || KeyPair.Length == 0) KeyPair = [""];
    }

    public bool KeyPairChecker(string[]? keys)
    {
        keys ??= [];
        var own = KeyPair ?? [];
        if (keys.Length == 0 && own.Length == 0) return true;
        foreach (var k in keys)
            foreach (var o in own)
                if (string.Equals(k, o, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The object a placing item puts down: it makes the placed object, passes on its ids, and goes.</summary>
public class ObjectSpawn : Component
{
    public string ItemID = "";
    public string ItemUID = "";
    public GameObject? Item;
    public int Group = 2;

    public void SetItemID(string id) => ItemID = id;

    public void SetItemUID(string uid) => ItemUID = uid;

    public void GenItemUID() => ItemUID = GetUniqueID();

    protected override void Start()
    {
        if (Item != null)
        {
            var copy = Instantiate(Item, Transform.Position, Transform.Rotation);
            copy.SendMessage(ItemManager.SetItemIDMessage, ItemID, SendMessageOptions.DontRequireReceiver);
            copy.SendMessage(ItemManager.SetItemUIDMessage, ItemUID, SendMessageOptions.DontRequireReceiver);
        }
        Destroy(GameObject);
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
    // One clock-seeded generator for the whole process (safe from any thread): ids made in the
    // same frame differ by their random part, which a generator seeded anew for each id would repeat.
    private static Random random => Random.Shared;

    /// <summary>Seconds since the epoch, game time in microseconds and a random number, in hexadecimal, joined by "-".</summary>
    public static string GetUniqueID()
    {
        int seconds = unchecked((int)(long)Math.Round((DateTime.UtcNow - Epoch).TotalSeconds, MidpointRounding.ToEven));
        // Past about 36 minutes of game time the microseconds wrap around; the other parts keep ids apart.
        int micro = unchecked((int)(long)Math.Round(Time.GameTime * 1000000.0, MidpointRounding.ToEven));
        int r = random.Next(0, 1000000000);
        return string.Format(CultureInfo.InvariantCulture, "{0:X}-{1:X}-{2:X}", seconds, micro, r);
    }
}

/// <summary>An object the player placed: it keeps its item id and unique id, survives scene loads, and the scene save stores it.</summary>
public class ObjectPlacing : Component, IPlacedObject
{
    public string ItemID = "";
    /// <summary>Not used.</summary>
    public string ItemData = "";
    public string ItemUID = "";

    public string PlacedItemID => ItemID;
    public string PlacedItemUID => ItemUID;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    public void SetItemID(string id) => ItemID = id;

    public void SetItemData(string data) => ItemData = data;

    public void SetItemUID(string uid) => ItemUID = uid;
}
