using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A quick-use bar cell: a slot dropped on it is bound to its position, its key equips the slot
/// bound there, and it always shows the first slot bound to its position.
/// </summary>
public class DropShortcut : Component, IDropHandler
{
    /// <summary>The bar position; the value written into a slot's shortcut.</summary>
    public int ShortcutIndex;
    public KeyCode Key = KeyCode.None;
    public GUIItemCollector? guiItem;

    protected override void Awake()
    {
        if (guiItem == null) guiItem = GetComponent<GUIItemCollector>();
    }

    private static CharacterInventory? PlayerInventory()
    {
        var players = Velmar.playerManager;
        if (players == null || players.playingCharacter == null) return null;
        return players.playingCharacter.inventory;
    }

    /// <summary>The slot of the dragged cell (its <see cref="DragItem"/>'s cell first), or none.</summary>
    public ItemCollector? GetItemDrop(PointerEventData? data)
    {
        var dragged = data?.PointerDrag;
        if (dragged == null) return null;
        var drag = dragged.GetComponent<DragItem>();
        if (drag != null) return drag.GUIItem != null ? drag.GUIItem.Item : null;
        var cell = dragged.GetComponent<GUIItemCollector>();
        return cell != null ? cell.Item : null;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData != null) DropSlot(GetItemDrop(eventData));
    }

    /// <summary>Binds a slot of the player's inventory to this position; the slot shown before takes the slot's old binding.</summary>
    public void DropSlot(ItemCollector? dropped)
    {
        var inventory = PlayerInventory();
        if (inventory == null || guiItem == null) return;
        // Only the player's own slots go on the bar: a container's slot bound here would never be
        // found by the key, and its binding would be saved with the container.
        if (dropped == null || !inventory.Items.Contains(dropped)) return;
        inventory.SwarpShortcut(dropped, guiItem.Item);
        dropped.Shortcut = ShortcutIndex;
        guiItem.Item = dropped;
    }

    public void UseItem()
    {
        if (guiItem == null || guiItem.Item == null) return;
        var inventory = PlayerInventory();
        if (inventory != null) inventory.EquipItemByCollector(guiItem.Item);
    }

    protected override void Update()
    {
        if (Key != KeyCode.None && Input.GetKeyDown(Key)) UseItem();
    }

    protected override void LateUpdate()
    {
        if (guiItem == null) return;
        var inventory = PlayerInventory();
        if (inventory != null) guiItem.Item = inventory.GetItemByShortCutIndex(ShortcutIndex);
    }
}
