using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

// Equipping: the third-person model at a body point and the first-person model in the view.
public partial class CharacterInventory
{
    /// <summary>Equips a slot: its body model and its held first-person model bound to the slot.</summary>
    public void EquipItemByCollector(ItemCollector? item)
    {
        UpdateCount++;
        var manager = Manager;
        if (item == null || item.Index == -1 || item.Num < 1 || manager == null) return;
        var def = manager.GetItem(item.Index);
        if (def == null) return;
        EquipItem(def.ItemEquip, item.Index);
        if (def.ItemFPS != null) AttachFPSItemViewAndCollector(def.ItemFPS, item);
        if (character != null) character.UpdateAnimationState();
    }

    /// <summary>Equips the definition at a registry position without binding a slot.</summary>
    public void EquipItemByItemIndex(int index)
    {
        UpdateCount++;
        var manager = Manager;
        var def = manager?.GetItem(index);
        if (def == null) return;
        EquipItem(def.ItemEquip, index);
        if (def.ItemFPS != null) AttachFPSItemView(def.ItemFPS);
    }

    public void EquipItem(ItemEquipment? item, int index)
    {
        UpdateCount++;
        if (item == null) return;
        ItemSticker? point = null;
        foreach (var s in itemStickers)
            if (s != null && s.equipType == item.itemType && s.Primary) { point = s; break; }
        if (point == null)
            foreach (var s in itemStickers)
                if (s != null && s.equipType == item.itemType) { point = s; break; }
        if (point == null) return;
        AttachItem(point, item);
        point.ItemIndex = index;
    }

    public void AttachItem(ItemSticker? sticker, ItemEquipment? item)
    {
        UpdateCount++;
        if (sticker == null || item == null) return;
        RemoveEquipItem(sticker);
        var copy = Instantiate(item, sticker.Transform.Position, PointRotation(sticker), sticker.Transform);
        if (sticker.equipType == EquipType.Weapon) TDEquipment = copy;
    }

    public void AttachFPSItemView(FPSItemEquipment? item) => AttachView(item);

    public void AttachFPSItemViewAndCollector(FPSItemEquipment? item, ItemCollector? itemcollector)
    {
        var copy = AttachView(item);
        if (copy == null) return;
        collectorAttachedTemp = itemcollector;
        var weapon = copy.GetComponent<FPSWeaponEquipment>();
        if (weapon != null && itemcollector != null) weapon.SetCollectorSlot(itemcollector);
    }

    private FPSItemEquipment? AttachView(FPSItemEquipment? item)
    {
        UpdateCount++;
        if (item == null || FPSItemView == null) return null;
        var rotation = PointRotation(FPSItemView);
        RemoveEquipItem(FPSItemView);
        var copy = Instantiate(item, FPSItemView.Transform.Position, rotation, FPSItemView.Transform);
        FPSEquipment = copy;
        return copy;
    }

    private static Quaternion PointRotation(ItemSticker point)
        => MathX.Euler(MathX.ToEuler(point.Transform.Rotation) + point.RotationOffset);

    /// <summary>Clears a point and, with it, the held first-person model.</summary>
    public void RemoveEquipItem(ItemSticker? sticker)
    {
        UpdateCount++;
        if (sticker == null) return;
        RemoveStickerItem(sticker);
        ClearFPSView();
    }

    private void ClearFPSView()
    {
        if (FPSItemView == null) return;
        foreach (var e in FPSItemView.GetComponentsInChildren<FPSItemEquipment>(includeInactive: true))
            Destroy(e.GameObject);
    }

    public void RemoveEquipItemByIndex(int index)
    {
        foreach (var s in itemStickers)
            if (s != null && s.ItemIndex == index) { RemoveEquipItem(s); return; }
    }

    public void RemoveEquipItemByCollector(ItemCollector item) => RemoveEquipItemByIndex(item.Index);

    /// <summary>Clears a point's model; the held first-person model stays.</summary>
    public void RemoveStickerItem(ItemSticker? sticker)
    {
        if (sticker == null) return;
        sticker.ItemIndex = -1;
        foreach (var e in sticker.GetComponentsInChildren<ItemEquipment>(includeInactive: true))
            Destroy(e.GameObject);
    }

    public void SaveDataToItemCollector(FPSWeaponEquipment? fpsprefab, ItemCollector item)
    {
        if (fpsprefab != null) fpsprefab.SetCollectorSlot(item);
    }

    public void EquipmentOnAction()
    {
        if (TDEquipment != null) TDEquipment.Action();
    }

    public void MeleeMode()
    {
        if (DefaultHand != null) AttachFPSItemView(DefaultHand);
    }

    // ---- slot editing (inventory screens) ----

    public void CopyCollector(ItemCollector? item, ItemCollector? source)
    {
        if (item == null || source == null) return;
        Touched(item);
        item.Active = source.Active;
        item.Item = source.Item;
        item.Index = source.Index;
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
    }

    public void SwarpCollector(ItemCollector? item1, ItemCollector? item2)
    {
        if (item1 == null || item2 == null) return;
        if (!ReferenceEquals(item1, item2))
        {
            PutAwayIfHeld(item1);
            PutAwayIfHeld(item2);
        }
        var temp = new ItemCollector();
        CopyCollector(temp, item1);
        CopyCollector(item1, item2);
        CopyCollector(item2, temp);
    }

    public void PutCollector(ItemCollector item, int invindex) => putCollector(item.Item?.ItemID ?? "", invindex, item.Num, item.NumTag);

    public void PutCollectorSync(ItemCollector item, int invindex) => PutCollector(item, invindex);

    /// <summary>Overwrites the slot at <paramref name="invid"/>; nothing for a position outside the list or an unknown id.</summary>
    public void putCollector(string itemid, int invid, int num, int numtag)
    {
        var manager = Manager;
        if (manager == null || invid < 0 || invid >= Items.Count) return;
        int index = manager.GetIndexByID(itemid);
        var def = manager.GetItem(index);
        if (def == null) return;
        var slot = Items[invid];
        PutAwayIfHeld(slot);
        Touched(slot);
        slot.Item = def;
        slot.Index = index;
        slot.Num = num;
        slot.NumTag = numtag;
        slot.Shortcut = -1;
    }

    /// <summary>
    /// Puts the held item away before its slot is rewritten: the model in hand stays bound to the
    /// slot record, and would otherwise write its ammunition into whatever fills the slot.
    /// </summary>
    private void PutAwayIfHeld(ItemCollector slot)
    {
        if (!ReferenceEquals(slot, collectorAttachedTemp)) return;
        RemoveEquipItemByIndex(slot.Index);
        ClearFPSView();
        collectorAttachedTemp = null;
        FPSEquipment = null;
    }

    public void SwarpShortcut(ItemCollector? item1, ItemCollector? item2)
    {
        int s1 = item1 != null ? item1.Shortcut : -1;
        int s2 = item2 != null ? item2.Shortcut : -1;
        Touched(item1);
        Touched(item2);
        if (item1 != null) item1.Shortcut = s2;
        if (item2 != null) item2.Shortcut = s1;
    }

    public void CopyShortcut(ItemCollector item, ItemCollector source)
    {
        Touched(item);
        item.Shortcut = source.Shortcut;
    }

    /// <summary>Binds <paramref name="shortcut"/> to one slot and unbinds it from every other.</summary>
    public void DeleteShortcut(ItemCollector itemCollector, int shortcut)
    {
        Touched(itemCollector);
        foreach (var s in Items)
        {
            if (ReferenceEquals(s, itemCollector)) s.Shortcut = shortcut;
            else if (s.Shortcut == shortcut) s.Shortcut = -1;
        }
    }

    // Every slot edit moves the change counter of this inventory and of the one that holds the
    // slot (a swap between a container and the player's inventory edits slots of both), so screens
    // rebuild and a container saves what changed.
    private void Touched(ItemCollector? slot)
    {
        UpdateCount++;
        if (slot == null || Items.Contains(slot)) return;
        foreach (var other in FindObjectsOfType<CharacterInventory>())
            if (!ReferenceEquals(other, this) && other.Items.Contains(slot)) other.UpdateCount++;
    }
}
