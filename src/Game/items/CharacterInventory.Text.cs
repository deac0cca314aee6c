using System.Globalization;
using System.Text;
using Rivoreva.Engine;

namespace Rivoreva.Game;

// The inventory and attachment texts the saves store, and the starter items.
public partial class CharacterInventory
{
    private const char ListSeparator = '|';
    private const char ElementSeparator = ',';

    /// <summary>
    /// The inventory text: ids, counts, number tags and shortcuts of the slots that hold an item,
    /// each element followed by ",", the four lists joined by "|" ("|||" when empty).
    /// </summary>
    public string GetItemDataText()
    {
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        var tags = new StringBuilder();
        var keys = new StringBuilder();
        foreach (var s in Items)
        {
            if (s.Item == null) continue;
            ids.Append(s.Item.ItemID).Append(ElementSeparator);
            nums.Append(s.Num.ToString(CultureInfo.InvariantCulture)).Append(ElementSeparator);
            tags.Append(s.NumTag.ToString(CultureInfo.InvariantCulture)).Append(ElementSeparator);
            keys.Append(s.Shortcut.ToString(CultureInfo.InvariantCulture)).Append(ElementSeparator);
        }
        return ids.Append(ListSeparator).Append(nums).Append(ListSeparator).Append(tags).Append(ListSeparator).Append(keys).ToString();
    }

    /// <summary>
    /// Reads an inventory text. Fewer than four lists change nothing; otherwise the inventory is
    /// emptied and refilled without the slot limit. Unknown ids are skipped; a missing or
    /// unparsable count, number tag or shortcut reads as 0; never throws.
    /// </summary>
    public void SetItemsFromText(string? itemdatatext)
    {
        var manager = FindObjectOfType<ItemManager>();
        if (manager == null || itemdatatext == null) return;
        var parts = itemdatatext.Split(ListSeparator);
        if (parts.Length < 4) return;
        RemoveAllItem();
        var ids = parts[0].Split(ElementSeparator);
        var nums = parts[1].Split(ElementSeparator);
        var tags = parts[2].Split(ElementSeparator);
        var keys = parts[3].Split(ElementSeparator);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            var def = manager.GetItemDataByID(ids[i]);
            if (def == null) continue;
            int count = Element(nums, i);
            if (!def.Stack) count = Math.Min(count, MaxUnstackedFromText);
            AddItemByItemDataNoLimit(def, count, Element(tags, i), Element(keys, i));
        }
    }

    private static int Element(string[] list, int i)
        => i < list.Length && int.TryParse(list[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The attachment text: each point's registry index (-1 when empty) followed by ",".</summary>
    public string GenStickerTextData()
    {
        // Asked every frame for the local player: the text is rebuilt only when a point changed.
        if (stickerIndices.Length != itemStickers.Length) stickerIndices = new int[itemStickers.Length];
        bool changed = stickerText == null;
        for (int i = 0; i < itemStickers.Length; i++)
        {
            var s = itemStickers[i];
            int index = -1;
            if (s != null)
            {
                if (s.Transform.ChildCount == 0) s.ItemIndex = -1;
                index = s.ItemIndex;
            }
            if (stickerIndices[i] != index) changed = true;
            stickerIndices[i] = index;
        }
        if (!changed) return stickerText!;
        var sb = new StringBuilder();
        foreach (int index in stickerIndices) sb.Append(index.ToString(CultureInfo.InvariantCulture)).Append(ElementSeparator);
        return stickerText = sb.ToString();
    }

    private int[] stickerIndices = Array.Empty<int>();
    private string? stickerText;

    /// <summary>Applies an attachment text; never throws on a damaged one.</summary>
    public void UpdateOtherInventory(string? text)
    {
        text ??= "";
        if (text != GenStickerTextData())
        {
            var elements = text.Split(ElementSeparator);
            for (int i = 0; i < elements.Length && i < itemStickers.Length; i++)
            {
                var manager = Manager;
                if (manager == null) break;
                if (elements[i].Length == 0 || !int.TryParse(elements[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
                var def = manager.GetItem(n);
                if (def != null)
                {
                    if (character != null && character.IsMine) AttachFPSItemView(def.ItemFPS);
                    AttachItem(itemStickers[i], def.ItemEquip);
                    AttachFPSItemView(def.ItemFPS);
                    itemStickers[i].ItemIndex = n;
                }
                else if (n == -1)
                {
                    RemoveStickerItem(itemStickers[i]);
                }
            }
        }
        StickerTextData = text;
    }

    /// <summary>Gives the starter items, bound to shortcuts 0, 1, 2, … in order.</summary>
    public void SetupStarterItem()
    {
        if (StarterItems == null) return;
        int k = 0;
        foreach (var entry in StarterItems)
        {
            if (entry == null || entry.item == null) continue;
            AddItemByItemData(entry.item, entry.Num, -1, k);
            k++;
        }
    }
}
