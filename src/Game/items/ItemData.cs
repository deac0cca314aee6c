using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// An item definition (a template listed in the registry) and, on an object in a level, a world
/// item: it shows its name while looked at and puts itself into the inventory of whoever picks it up.
/// </summary>
public class ItemData : Component
{
    public Texture? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    /// <summary>True: all units share one slot; false: every unit takes a slot of its own.</summary>
    public bool Stack = true;
    public FPSItemEquipment? ItemFPS;
    public ItemEquipment? ItemEquip;
    /// <summary>Units a world item adds when picked up.</summary>
    public int Quantity = 1;
    /// <summary>Number carried with the units (a weapon's loaded rounds); -1 unset.</summary>
    public int NumTag = -1;
    public AudioClip? SoundPickup;
    /// <summary>Registry id; the key under which items are saved.</summary>
    public string ItemID = "";
    /// <summary>True: picking up only plays the sound and removes the object.</summary>
    public bool ignore;
    /// <summary>The name label is shown this frame.</summary>
    public bool ShowInfo;

    // Set once the world item was taken: its object lives until the end of the frame, and a second
    // "Pickup" in that time (another collider, another ray) must not add it again.
    private bool taken;

    /// <summary>The world item was picked up (or removed) and is going away.</summary>
    public bool Taken => taken;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => ResolveItemID();

    protected override void FixedUpdate()
    {
        ShowInfo = false;
    }

    protected override void OnGUI()
    {
        if (!ShowInfo) return;
        label.Draw(Transform.Position, ItemName);
    }

    private readonly WorldLabel label = new();

    /// <summary>Receiver of "Pickup": adds the units to the character's inventory, plays the sound and goes away.</summary>
    public virtual void Pickup(CharacterSystem? character)
    {
        if (taken || character == null || character.inventory == null) return;
        var inventory = character.inventory;
        if (!ignore)
        {
            ResolveItemID();
            if (!inventory.AddItemTest(this, Quantity)) return;
            inventory.AddItemByItemData(this, Quantity, NumTag, -1);
        }
        taken = true;
        if (SoundPickup != null) AudioSource.PlayClipAtPoint(SoundPickup, Transform.Position);
        RemoveItem();
    }

    /// <summary>Receiver of "GetInfo", sent every frame while the player looks at the item.</summary>
    public void GetInfo()
    {
        ShowInfo = true;
    }

    public void GetData(int numtag, int quantity)
    {
        Quantity = quantity;
        NumTag = numtag;
    }

    public void RemoveItem() => removeItem();

    public void removeItem()
    {
        taken = true;
        Destroy(GameObject);
    }

    // A world item placed by a designer is a copy of its definition's template, made before the
    // registry numbered the definitions; it finds its id by its name.
    private void ResolveItemID()
    {
        if (!string.IsNullOrEmpty(ItemID)) return;
        var manager = Velmar.itemManager;
        if (manager == null) return;
        var def = manager.GetItemDataByName(ItemName);
        if (def != null) ItemID = def.ItemID;
    }
}
