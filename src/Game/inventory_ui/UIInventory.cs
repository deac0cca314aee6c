/*
 * Draws a centred, scrollable list of an inventory's slots, redone on every GUI pass, and turns
 * button presses into equip and drop calls on that inventory. Start takes the inventory from the
 * same object and settles the skin. OnGUI draws nothing unless the inventory's Toggle is on; it
 * then runs Styles before ItemsPage, which relies on rowStyle being set.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The older inventory window in immediate mode: the slots listed with "Use" and "X" (drop) buttons.</summary>
public class UIInventory : Component
{
    public const string ItemsButton = "Items";
    public const string UseButton = "Use";
    public const string DropButton = "X";

    public CharacterInventory? inventory;
    public GuiSkin? Skin;
    /// <summary>
    /// Only page 0 draws anything inside the window; another value leaves the frame empty until the
    /// Items button sets it back to 0.
    /// </summary>
    public int page;
    public Vector2 scrollPosition;
    public Vector2 size;

    private GuiStyle? titleStyle, rowStyle;
    private GuiSkin? styleSkin;

    protected override void Start()
    {
        inventory = GetComponent<CharacterInventory>();
        var styles = Velmar.styleManager;
        if (Skin == null && styles != null) Skin = styles.GetSkin(0);
    }

    /// <summary>The window's group rectangle on a screen of this size.</summary>
    public static Rect GroupRect(float width, float height) => new(width / 2f - 225f, height / 2f - 175f, 450f, 350f);

    protected override void OnGUI()
    {
        size = new Vector2(450f, 350f);
        if (Skin != null) Gui.Skin = Skin;
        if (inventory == null || !inventory.Toggle) return;
        // On a 1920 by 1080 screen the group starts at (735, 365), the box around it at (725,
        // 355), and the button spans y 315 to 350, ending 5 above the box.
        float W = Screen.Width, H = Screen.Height, w = size.X, h = size.Y;
        Styles();
        if (Gui.Button(new Rect(W / 2f - w / 2f - 10f, H / 2f - h / 2f - 50f, 100f, 35f), ItemsButton)) page = 0;
        Gui.Box(new Rect(W / 2f - w / 2f - 10f, H / 2f - h / 2f - 10f, w + 20f, h + 20f), "");
        Gui.BeginGroup(new Rect(W / 2f - w / 2f, H / 2f - h / 2f, w, h));
        if (page == 0) ItemsPage(w, h);
        Gui.EndGroup();
    }

    private void ItemsPage(float w, float h)
    {
        var items = inventory!.Items;
        int n = 0;
        foreach (var s in items) if (s.Index != -1 && s.Num > 0) n++;
        scrollPosition = Gui.BeginScrollView(new Rect(0f, 0f, w, h), scrollPosition, new Rect(0f, 0f, w - 20f, n * 35f));
        // A button may drop a slot out of the list: walk a snapshot.
        var slots = items.ToArray();
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.Item == null || slot.Index == -1 || slot.Num <= 0) continue;
            Gui.Label(new Rect(20f, 35f * i, 200f, 30f), slot.Item.ItemName + " <color=lime>x " + slot.Num + "</color>", rowStyle!);
            if (Gui.Button(new Rect(340f, 35f * i, 50f, 30f), UseButton)) inventory.EquipItemByCollector(slot);
            if (Gui.Button(new Rect(400f, 35f * i, 30f, 30f), DropButton))
            {
                Log.Info(slot + "  " + slot.Item);
                inventory.DropItemByCollector(slot, slot.Item.Quantity);
            }
        }
        Gui.EndScrollView();
    }

    // Copies of the skin's label style, so the window's sizes don't restyle every other label.
    private void Styles()
    {
        var current = Gui.CurrentSkin;
        // Compared by reference: the copies are remade when a different skin object becomes
        // current, while in-place edits to the same skin don't trigger it.
        if (titleStyle != null && ReferenceEquals(current, styleSkin)) return;
        styleSkin = current;
        titleStyle = current.Label.Copy();
        titleStyle.Alignment = TextAnchor.MiddleLeft;
        titleStyle.FontSize = 35;
        // Copied after the alignment is set, so rows are middle-left too and differ from the title
        // style only in font size.
        rowStyle = titleStyle.Copy();
        rowStyle.FontSize = 19;
    }
}
