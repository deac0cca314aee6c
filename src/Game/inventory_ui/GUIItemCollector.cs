using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// One cell of an inventory screen: the slot it shows, the inventory the slot belongs to and the
/// grid's tag. It is the handle that dragging, dropping and tooltips work on.
/// </summary>
public class GUIItemCollector : Component
{
    public ItemCollector? Item;
    public Image? Icon;
    public Text? Num;
    public bool UpdateEnabled;
    /// <summary>The inventory the slot belongs to; none for a quick-use bar cell.</summary>
    public CharacterInventory? currentInventory;
    /// <summary>The grid's tag: "Inventory", "Stock" or "Shop".</summary>
    public string Type = "";

    // The count last written into the text, so a still cell makes no new string.
    private int shownNum = int.MinValue;

    public void SetItemCollector(ItemCollector item) => Item = item;

    // Cells with a count text follow their slot only while UpdateEnabled is off; cells without one
    // only while it is on (a quick-use cell follows the slot bound to its position).
    protected override void FixedUpdate()
    {
        if (UpdateEnabled == (Num != null)) return;
        if (Item != null && Num != null && (Icon == null || !ReferenceEquals(Num.GameObject, Icon.GameObject)))
        {
            if (Icon != null) Icon.Enabled = true;
            Num.Enabled = true;
            if (shownNum != Item.Num)
            {
                shownNum = Item.Num;
                Num.Value = Item.Num.ToString(CultureInfo.InvariantCulture);
            }
            if (Icon != null && Item.Item != null) Icon.Sprite = Item.Item.ImageSprite;
        }
        if (Item == null || Item.Num <= 0)
        {
            if (Icon != null) Icon.Enabled = false;
            if (Num != null) Num.Enabled = false;
        }
    }
}
