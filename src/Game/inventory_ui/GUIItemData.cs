/*
 * Copies an item definition's icon and name into widgets every frame. Start hides the widgets, so
 * they stay blank until an Update finds an Item and ShowItem enables them again. The subclass
 * swaps in its own Update, which reuses ShowItem and then writes the count line.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Shows one item definition: its icon and name.</summary>
public class GUIItemData : Component
{
    public Image? Icon;
    public new Text? Name;
    public Text? Num;
    public ItemData? Item;

    protected override void Start()
    {
        if (Icon != null) Icon.Enabled = false;
        if (Name != null) Name.Enabled = false;
        if (Num != null) Num.Enabled = false;
    }

    protected override void Update()
    {
        if (Item == null) return;
        ShowItem();
    }

    protected void ShowItem()
    {
        if (Item == null) return;
        if (Icon != null)
        {
            Icon.Enabled = true;
            Icon.Sprite = Item.ImageSprite;
        }
        if (Name != null)
        {
            Name.Enabled = true;
            Name.Value = Item.ItemName;
        }
        if (Num != null) Num.Enabled = true;
    }
}

/// <summary>One crafting requirement: the item, how many are needed, and whether an inventory holds them.</summary>
public class GUIItemDataNeed : GUIItemData
{
    public Color Ready = new(0f, 1f, 0f, 1f);
    public Color NotReady = new(1f, 0f, 0f, 1f);
    public CharacterInventory? Inventory;
    public int Need;

    protected override void Update()
    {
        if (Item == null) return;
        ShowItem();
        // Without an inventory to ask, icon and name still show, but Num keeps its earlier text
        // and colour.
        if (Num == null || Inventory == null) return;
        bool ready = Inventory.CheckItem(Item, Need);
        // A Need of 3 reads "X 3 Ready" in the Ready colour when CheckItem succeeds, otherwise "X
        // 3" in NotReady.
        Num.Value = "X " + Need + (ready ? " Ready" : "");
        Num.Color = ready ? Ready : NotReady;
    }
}
