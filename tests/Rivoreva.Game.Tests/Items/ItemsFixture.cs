/*
 * Builds a fresh world holding four item definitions, a registry that gives them IDs and a
 * character object with three attachment points. The constructor does everything in order:
 * definitions and their models first, then the registry, then the character whose inventory ties
 * them together. Tests put copies of definitions into the world with WorldItem and read the result
 * back as one line of text from Slots. Log text is collected for as long as the fixture lives, so
 * each fixture has to be disposed.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Character;

namespace Rivoreva.Game.Tests.Items;

/// <summary>A registry of a few item definitions and a character with attachment points, built in code.</summary>
internal sealed class ItemsFixture : IDisposable
{
    public readonly List<string> LogLines = new();
    public readonly World World;
    public readonly ItemManager Registry;
    public readonly ItemData Key, Ammo, Knife, Gun;
    public readonly CharacterInventory Inventory;
    public readonly ItemSticker Hand, Head, View;

    /// <summary>
    /// With character false the object gets no controller, motor or PlayerCharacter, only the
    /// inventory and the three stickers.
    /// </summary>
    public ItemsFixture(bool character = true)
    {
        World = Level.New();
        Log.Written += OnLog;
        Key = Def("Key");
        Ammo = Def("Ammo");
        Knife = Def("Knife", stack: false);
        Gun = Def("Gun", stack: false);
        Gun.ItemEquip = Model<ItemEquipment>("Gun_TD", EquipType.Weapon);
        Gun.ItemFPS = FpsModel<FPSItemEquipment>("Gun_FPS");
        Knife.ItemFPS = FpsModel<FPSItemEquipment>("Knife_FPS");
        Registry = new GameObject("GameManager").AddComponent<ItemManager>();
        Registry.ItemsList = [Key, Ammo, Knife, Gun];
        // IDs are handed out only after the list is filled, and its order matters: Gun, at index
        // 3, shows up as "VL3" in the slot text that WeaponTests expects.
        Registry.AssignIDs();
        Velmar.itemManager = Registry;

        var go = new GameObject("Character_Salary(Clone)");
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(go.Transform, false);
        var head = new GameObject("Head");
        head.Transform.SetParent(go.Transform, false);
        var view = new GameObject("FPSItemView");
        view.Transform.SetParent(go.Transform, false);
        Hand = hand.AddComponent<ItemSticker>();
        Hand.equipType = EquipType.Weapon;
        Head = head.AddComponent<ItemSticker>();
        Head.equipType = EquipType.Head;
        View = view.AddComponent<ItemSticker>();
        View.equipType = EquipType.FPSItemView;
        if (character)
        {
            go.AddComponent<CharacterController>().Center = new Vector3(0f, 1f, 0f);
            go.AddComponent<CharacterMotor>();
        }
        Inventory = go.AddComponent<CharacterInventory>();
        Inventory.FPSItemView = View;
        if (character) go.AddComponent<PlayerCharacter>();
        // Looked up by the base type, so it finds the PlayerCharacter added just before; the order
        // of these two lines must stay.
        Inventory.character = go.GetComponent<CharacterSystem>();
    }

    private void OnLog(LogLevel level, string text) => LogLines.Add(text);

    /// <summary>
    /// Log.Written is static: without this the handler would go on collecting the lines of later
    /// tests.
    /// </summary>
    public void Dispose() => Log.Written -= OnLog;

    /// <summary>
    /// A definition made here has no ID until a registry lists it and assigns one.
    /// </summary>
    public static ItemData Def(string name, bool stack = true)
    {
        var d = GameObject.CreateAsset(name).AddComponent<ItemData>();
        d.ItemName = name;
        d.Stack = stack;
        return d;
    }

    public static T Model<T>(string name, EquipType type) where T : ItemEquipment, new()
    {
        var m = GameObject.CreateAsset(name).AddComponent<T>();
        m.itemType = type;
        return m;
    }

    public static T FpsModel<T>(string name) where T : FPSItemEquipment, new() => GameObject.CreateAsset(name).AddComponent<T>();

    /// <summary>A world item: a copy of a definition lying at <paramref name="at"/> with a box collider.</summary>
    public ItemData WorldItem(ItemData def, Vector3 at, int quantity = 1)
    {
        var item = EngineObject.Instantiate(def, at, Quaternion.Identity);
        // Set on the copy, so the definition keeps its own quantity.
        item.Quantity = quantity;
        item.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        return item;
    }

    /// <summary>The slots as "name:num:tag:shortcut" in order.</summary>
    public string Slots() => string.Join(" ", Inventory.Items.Select(s => $"{s.Item?.ItemName}:{s.Num}:{s.NumTag}:{s.Shortcut}"));
}
