using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The backpack a dead character leaves: a world item holding slot records that go into the finder's inventory.</summary>
public class ItemBackpack : ItemData, IItemReceiver
{
    public List<ItemCollector> Items = new();

    public void AddItem(ItemCollector item)
    {
        if (item.Active) Items.Add(item);
    }

    /// <summary>Fills the backpack from an inventory text ("ids|counts|number tags").</summary>
    public void GetItem(string itemdatatext)
    {
        var manager = FindObjectOfType<ItemManager>();
        if (manager == null) return;
        Log.Info("Get itemlist : " + itemdatatext);
        var parts = (itemdatatext ?? "").Split('|');
        if (parts.Length < 3) return;
        var ids = parts[0].Split(',');
        var counts = parts[1].Split(',');
        var tags = parts[2].Split(',');
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            AddItem(new ItemCollector
            {
                Item = manager.GetItemDataByID(ids[i]),
                Index = manager.GetIndexByID(ids[i]),
                Num = Parse(counts, i),
                NumTag = Parse(tags, i),
                Active = true,
            });
        }
    }

    private static int Parse(string[] values, int i)
        => i < values.Length && int.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Gives the finder what fits; what his inventory refuses stays, and the backpack goes only once empty.</summary>
    public override void Pickup(CharacterSystem? character)
    {
        if (Taken || character == null || character.inventory == null || Items == null) return;
        var inventory = character.inventory;
        for (int i = 0; i < Items.Count; i++)
        {
            var record = Items[i];
            if (record.Item == null) continue;
            Log.Info("Pick up " + record.Item.ItemName + "Num tag " + record.NumTag);
            if (inventory.AddItemByItemData(record.Item, record.Num, record.NumTag, -1)) Items.RemoveAt(i--);
        }
        Items.RemoveAll(r => r.Item == null);
        if (Items.Count == 0) RemoveItem();
    }
}
