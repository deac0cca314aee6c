using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The item definitions of the game, numbered into ids at creation.</summary>
public class ItemManager : Component
{
    /// <summary>All item definitions, in a fixed order: saves refer to items by their position here.</summary>
    public ItemData?[] ItemsList = Array.Empty<ItemData?>();
    public string Suffix = "VL";

    protected override void Awake()
    {
        AssignIDs();
    }

    /// <summary>Gives every definition its id (suffix + list position) and hands it to its first-person model.</summary>
    public void AssignIDs()
    {
        if (ItemsList == null) return;
        for (int i = 0; i < ItemsList.Length; i++)
        {
            var item = ItemsList[i];
            if (item == null) continue;
            item.ItemID = Suffix + i.ToString(CultureInfo.InvariantCulture);
            if (item.ItemFPS != null)
            {
                var fps = item.ItemFPS.GetComponent<FPSItemEquipment>();
                if (fps != null) fps.ItemID = item.ItemID;
            }
        }
    }

    public ItemData? GetItem(int index)
        => ItemsList != null && index >= 0 && index < ItemsList.Length ? Alive(ItemsList[index]) : null;

    public int GetIndexByID(string itemid)
    {
        if (ItemsList == null || itemid == null) return -1;
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] != null && ItemsList[i]!.ItemID == itemid) return i;
        return -1;
    }

    public int GetIndexByName(string itemname)
    {
        if (ItemsList == null || itemname == null) return -1;
        for (int i = 0; i < ItemsList.Length; i++)
            if (ItemsList[i] != null && ItemsList[i]!.ItemName == itemname) return i;
        return -1;
    }

    public ItemData? GetItemDataByID(string itemid) => GetItem(GetIndexByID(itemid));

    public ItemData? GetItemDataByName(string itemname) => GetItem(GetIndexByName(itemname));

    /// <summary>The registry's own definition of <paramref name="item"/> (same id), never a copy.</summary>
    public ItemData? CloneItemData(ItemData? item) => item == null ? null : GetItemDataByID(item.ItemID);

    public ItemData? CloneItemDataByIndex(string itemID) => GetItemDataByID(itemID);

    public int GetItemIndexByItemData(ItemData? item) => item == null ? -1 : GetIndexByID(item.ItemID);

    /// <summary>Places a saved placed object again: the item's placing template at a position and rotation.</summary>
    /// <summary>Places a copy of what the item places; null when the id is unknown or places nothing.</summary>
    public GameObject? DirectPlacingObject(string itemid, string itemuid, Vector3 position, Quaternion rotation)
    {
        var def = GetItemDataByID(itemid);
        if (def == null || def.ItemFPS == null) return null;
        var placing = def.ItemFPS.GetComponent<IPlacingItem>();
        var template = placing?.PlacedTemplate;
        if (template == null) return null;
        var copy = Instantiate(template, position, rotation);
        copy.SendMessage(SetItemIDMessage, itemid, SendMessageOptions.DontRequireReceiver);
        copy.SendMessage(SetItemUIDMessage, itemuid, SendMessageOptions.DontRequireReceiver);
        return copy;
    }

    /// <summary>Message names a placed object answers.</summary>
    public const string SetItemIDMessage = nameof(FPSItemEquipment.SetItemID), SetItemUIDMessage = nameof(ObjectSpawn.SetItemUID),
        GenItemUIDMessage = nameof(ObjectSpawn.GenItemUID);

    private static ItemData? Alive(ItemData? d) => d != null ? d : null;
}

/// <summary>A first-person item that places an object in the world: the template it places.</summary>
public interface IPlacingItem
{
    GameObject? PlacedTemplate { get; }
}
