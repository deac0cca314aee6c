using System.Globalization;
using System.Text;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The items a character carries, as an ordered list of slots: stacking and the slot limit,
/// quick-use shortcuts, dropping, the models shown equipped (third person at a body point, first
/// person in the view), and the inventory and attachment texts the saves store.
/// </summary>
public partial class CharacterInventory : Component
{
    public CharacterSystem? character;
    /// <summary>First-person model shown when the hand holds nothing.</summary>
    public FPSItemEquipment? DefaultHand;
    public ItemSticker[] itemStickers = Array.Empty<ItemSticker>();
    public List<ItemCollector> Items = new();
    /// <summary>The first-person view anchor.</summary>
    public ItemSticker? FPSItemView;
    /// <summary>The first-person model instance held now.</summary>
    public FPSItemEquipment? FPSEquipment;
    /// <summary>The third-person model instance attached at a weapon point.</summary>
    public ItemEquipment? TDEquipment;
    public string StickerTextData = "";
    public bool Toggle;
    public ItemDataPackage[] StarterItems = Array.Empty<ItemDataPackage>();
    /// <summary>Change counter; inventory screens redraw when it changes.</summary>
    public int UpdateCount;
    public bool Limited;
    public int LimitedSlot = 30;
    public bool IsReady;
    /// <summary>The slot whose first-person model is held.</summary>
    public ItemCollector? collectorAttachedTemp;

    /// <summary>
    /// Most slots one element of a damaged or hand-edited inventory text may make of a
    /// non-stackable item: each unit is a slot of its own, and a count of two billion must not
    /// try to make two billion slots.
    /// </summary>
    public const int MaxUnstackedFromText = 100;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        itemStickers = GetComponentsInChildren<ItemSticker>(includeInactive: true);
        foreach (var s in itemStickers) s.ItemIndex = -1;
        var view = GetComponent<PlayerView>();
        if (view != null && FPSItemView == null)
        {
            var cam = view.FPScamera != null ? view.FPScamera : GetComponentInChildren<FPSCamera>(includeInactive: true);
            if (cam != null && cam.FPSItemView != null) FPSItemView = cam.FPSItemView.GetComponent<ItemSticker>();
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < Items.Count; i++) Items[i].InventoryIndex = i;
        if (IsReady && character != null && character.IsMine) UpdateOtherInventory(GenStickerTextData());
        IsReady = true;
    }

    protected override void LateUpdate() => FreeHandsChecker();

    /// <summary>Puts the default hand into an empty view, so the player's view is never empty.</summary>
    public void FreeHandsChecker()
    {
        if (FPSItemView != null && FPSItemView.Transform.ChildCount == 0) MeleeMode();
    }

    private static ItemManager? Manager => Velmar.itemManager != null ? Velmar.itemManager : null;

    // ---- adding ----

    public bool AddItemByItemData(ItemData? item, int num, int numtag, int shortcut)
        => Add(item, num, numtag, shortcut, limited: true, byIndex: false);

    /// <summary>The add without the slot limit (loading a saved inventory).</summary>
    public bool AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut)
        => Add(item, num, numtag, shortcut, limited: false, byIndex: false);

    public bool AddItemByIndex(int index, int num, int numtag)
    {
        var manager = Manager;
        if (manager == null)
        {
            UpdateCount++;
            return false;
        }
        return Add(manager.GetItem(index), num, numtag, -1, limited: true, byIndex: true);
    }

    public bool AddItemByCollector(ItemCollector item) => AddItemByItemData(item.Item, item.Num, item.NumTag, item.Shortcut);

    public bool AddItemByCollector(ItemCollector item, int num) => AddItemByItemData(item.Item, num, item.NumTag, item.Shortcut);

    public bool AddItemByCollector(ItemCollector item, int num, int shortcut) => AddItemByItemData(item.Item, num, item.NumTag, shortcut);

    private bool Add(ItemData? item, int num, int numtag, int shortcut, bool limited, bool byIndex)
    {
        UpdateCount++;
        var manager = Manager;
        if (manager == null || item == null || num < 1) return false;
        var def = manager.CloneItemData(item);
        if (def == null) return false;
        int index = manager.GetItemIndexByItemData(def);
        foreach (var slot in Items)
        {
            if (slot.Item == null || !Same(slot, def, index, byIndex)) continue;
            if (!def.Stack) continue;
            slot.Num += num;
            return true;
        }
        if (limited && Limited && OccupiedSlots() >= LimitedSlot) return false;
        if (def.Stack)
        {
            Items.Add(new ItemCollector { Item = def, Index = index, Num = num, NumTag = numtag, Shortcut = shortcut });
        }
        else
        {
            for (int i = 0; i < num; i++)
                Items.Add(new ItemCollector { Item = def, Index = index, Num = 1, NumTag = numtag, Shortcut = shortcut });
        }
        return true;
    }

    private static bool Same(ItemCollector slot, ItemData def, int index, bool byIndex)
        => byIndex ? slot.Index == index : slot.Item != null && slot.Item.ItemID == def.ItemID;

    private int OccupiedSlots()
    {
        int n = 0;
        foreach (var s in Items) if (s.Item != null) n++;
        return n;
    }

    /// <summary>Whether an add of <paramref name="num"/> units would succeed; changes nothing.</summary>
    public bool AddItemTest(ItemData? itemdata, int num)
    {
        var manager = Manager;
        if (manager == null || itemdata == null || num < 1) return false;
        return FitTest(manager.CloneItemData(itemdata) ?? itemdata);
    }

    public bool AddItemTest(ItemCollector? item, int num)
    {
        var manager = Manager;
        if (manager == null || item == null || num < 1) return false;
        var def = manager.CloneItemData(item.Item);
        return def != null && FitTest(def);
    }

    private bool FitTest(ItemData def)
    {
        if (def.Stack)
            foreach (var slot in Items)
                if (slot.Item != null && slot.Item.ItemID == def.ItemID) return true;
        return !(Limited && OccupiedSlots() >= LimitedSlot);
    }

    public void addItemSync(string itemID, int num, int numtag, int shortcut)
    {
        var manager = Manager;
        if (manager == null) return;
        var def = manager.GetItemDataByID(itemID);
        if (def != null) AddItemByItemData(def, num, numtag, shortcut);
    }

    public void AddItemByCollectorSync(ItemCollector item)
    {
        if (item.Item != null) addItemSync(item.Item.ItemID, item.Num, item.NumTag, item.Shortcut);
    }

    public void AddItemByCollectorSync(ItemCollector item, int num, int shortcut)
    {
        if (item.Item != null) addItemSync(item.Item.ItemID, num, item.NumTag, shortcut);
    }

    // ---- removing ----

    public bool RemoveItem(ItemData? itemdata, int num) => Removed(RemoveByItem(itemdata, num));

    public bool RemoveItemByIndex(int index, int num)
    {
        UpdateCount++;
        var manager = Manager;
        if (manager == null || num < 1 || manager.GetItem(index) == null) return false;
        var slot = Items.Find(s => s.Index == index);
        if (slot == null || slot.Num < 1) return false;
        return Removed(Take(slot, num, byCollector: false));
    }

    public bool RemoveItemByCollector(ItemCollector itemcollector, int num) => Removed(RemoveByCollector(itemcollector, num));

    public bool RemoveItemByCollectorIndex(int index, int num)
    {
        UpdateCount++;
        if (Manager == null || num < 1 || index < 0 || index >= Items.Count) return false;
        return Removed(Take(Items[index], num, byCollector: false, logEmpty: true));
    }

    public bool removeItemSync(int index, int num) => RemoveItemByCollectorIndex(index, num);

    public bool RemoveItemByCollectorSync(ItemCollector itemcollector, int num)
        => RemoveItemByCollectorIndex(Items.IndexOf(itemcollector), num);

    // The removals below return the units actually taken (0 or more), or -1 on failure.
    private int RemoveByItem(ItemData? itemdata, int num)
    {
        UpdateCount++;
        if (Manager == null || num < 1 || itemdata == null) return -1;
        var slot = Items.Find(s => s.Item != null && s.Item.ItemID == itemdata.ItemID);
        return slot == null ? -1 : Take(slot, num, byCollector: false, logEmpty: true);
    }

    private int RemoveByCollector(ItemCollector itemcollector, int num)
    {
        UpdateCount++;
        if (Manager == null || num < 1 || itemcollector.Item == null) return -1;
        if (!ContainsSlot(itemcollector)) return -1;
        return Take(itemcollector, num, byCollector: true, logEmpty: true);
    }

    private bool ContainsSlot(ItemCollector slot)
    {
        foreach (var s in Items) if (ReferenceEquals(s, slot)) return true;
        return false;
    }

    private int Take(ItemCollector slot, int num, bool byCollector, bool logEmpty = false)
    {
        if (slot.Num <= 0)
        {
            if (logEmpty) Log.Info((slot.Item != null ? slot.Item.ItemName : "") + " Is no more");
            return -1;
        }
        int taken = Math.Min(slot.Num, num);
        slot.Num -= taken;
        if (slot.Num <= 0)
        {
            bool held = ReferenceEquals(slot, collectorAttachedTemp);
            if (!byCollector || held) RemoveEquipItemByIndex(slot.Index);
            // The held model goes with its last unit even when the item has no body model to clear it.
            if (held) ClearFPSView();
            if (byCollector && held) Log.Info("Remove " + slot + " Num " + slot.Num + "/" + slot.Num);
            Items.Remove(slot);
        }
        return taken;
    }

    private static bool Removed(int taken) => taken >= 0;

    public void RemoveAllItem()
    {
        UpdateCount++;
        if (Manager != null)
            foreach (var slot in Items.ToArray())
            {
                slot.Num = 0;
                RemoveEquipItemByIndex(slot.Index);
            }
        Items.Clear();
    }

    // ---- queries ----

    public int GetItemNum(ItemData? itemdata)
    {
        if (itemdata == null) return 0;
        foreach (var s in Items) if (s.Item != null && s.Item.ItemID == itemdata.ItemID) return s.Num;
        return 0;
    }

    public int GetItemNumByIndex(int index)
    {
        var manager = Manager;
        if (manager == null || manager.GetItem(index) == null) return 0;
        foreach (var s in Items) if (s.Index == index) return s.Num;
        return 0;
    }

    /// <summary>Some single slot of the item holds at least <paramref name="num"/> units (slots are not summed).</summary>
    public bool CheckItem(ItemData? itemdata, int num)
    {
        if (itemdata == null || num < 1) return false;
        foreach (var s in Items) if (s.Item != null && s.Item.ItemID == itemdata.ItemID && s.Num >= num) return true;
        return false;
    }

    public bool CheckItemByIndex(int index, int num)
    {
        if (num < 1) return false;
        foreach (var s in Items) if (s.Index == index && s.Num >= num) return true;
        return false;
    }

    public ItemCollector? GetItemByShortCutIndex(int index)
    {
        foreach (var s in Items) if (s.Shortcut == index) return s;
        return null;
    }

    /// <summary>List position of the held slot; 0 when nothing is held (the same as the first slot).</summary>
    public int GetCollectorFPSindex()
    {
        if (collectorAttachedTemp == null) return 0;
        int i = Items.IndexOf(collectorAttachedTemp);
        return i < 0 ? 0 : i;
    }

    // ---- dropping ----

    public void DropItem(ItemData? itemdata, int num, int numtag)
    {
        UpdateCount++;
        Log.Info(itemdata != null ? itemdata.Name : "Null");
        var def = itemdata != null && Manager != null ? Manager.CloneItemData(itemdata) : null;
        int taken = RemoveByItem(itemdata, num);
        if (taken > 0) SpawnWorldCopy(def ?? itemdata, taken, numtag);
    }

    public void DropItemByCollector(ItemCollector item, int num)
    {
        UpdateCount++;
        var def = item.Item;
        int tag = item.NumTag;
        int taken = RemoveByCollector(item, num);
        if (taken > 0) SpawnWorldCopy(def, taken, tag);
    }

    // A drop lays down what actually left the inventory, not what was asked for.
    private void SpawnWorldCopy(ItemData? def, int quantity, int numtag)
    {
        if (def == null) return;
        var copy = Instantiate(def, Transform.Position, def.Transform.Rotation);
        copy.Quantity = quantity;
        copy.NumTag = numtag;
    }
}
