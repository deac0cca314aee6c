using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// An inventory cell that takes a dropped cell: the two slots exchange their contents, within one
/// inventory or between the player's and a container's.
/// </summary>
public class DropSwapItem : Component, IDropHandler
{
    public const string StockType = "Stock";
    public const string InventoryType = "Inventory";
    public const string ShopType = "Shop";

    public GUIItemCollector? GUIItem;

    protected override void Start()
    {
        if (GUIItem == null) GUIItem = GetComponent<GUIItemCollector>();
    }

    public GUIItemCollector? GetDropSprite(PointerEventData? data)
    {
        var dragged = data?.PointerDrag;
        return dragged != null ? dragged.GetComponent<GUIItemCollector>() : null;
    }

    public void OnDrop(PointerEventData eventData) => Swap(GUIItem, GetDropSprite(eventData));

    /// <summary>
    /// Exchanges the slots of two cells. Both cells must belong to an inventory that holds their
    /// slot: a quick-use cell (no inventory) dropped here must not write into one side only.
    /// </summary>
    public static void Swap(GUIItemCollector? target, GUIItemCollector? source)
    {
        if (target == null || target.Item == null || target.currentInventory == null) return;
        if (source == null || source.Item == null || source.currentInventory == null) return;
        var targetInventory = target.currentInventory;
        var sourceInventory = source.currentInventory;
        int targetIndex = targetInventory.Items.IndexOf(target.Item);
        int sourceIndex = sourceInventory.Items.IndexOf(source.Item);
        if (targetIndex < 0 || sourceIndex < 0) return;
        var temp = new ItemCollector();
        targetInventory.CopyCollector(temp, target.Item);
        if (target.Type != StockType && target.Type != InventoryType) return;
        if (source.Type == ShopType) return;

        if (!ReferenceEquals(targetInventory, sourceInventory))
        {
            if (IsMine(targetInventory))
            {
                targetInventory.PutCollector(source.Item, targetIndex);
                sourceInventory.PutCollectorSync(temp, sourceIndex);
            }
            else
            {
                targetInventory.PutCollectorSync(source.Item, targetIndex);
                sourceInventory.PutCollector(temp, sourceIndex);
            }
            sourceInventory.UpdateCount++;
        }
        else if (IsMine(targetInventory))
        {
            targetInventory.SwarpCollector(target.Item, source.Item);
        }
        else
        {
            targetInventory.PutCollectorSync(source.Item, targetIndex);
            targetInventory.PutCollectorSync(temp, sourceIndex);
        }
        targetInventory.UpdateCount++;
    }

    private static bool IsMine(CharacterInventory inventory) => inventory.character != null && inventory.character.IsMine;
}

/// <summary>A cell that exchanges shortcut bindings with the cell dropped on it.</summary>
public class DropSwapShortcut : Component, IDropHandler
{
    public GUIItemCollector? guiItem;

    protected override void Start() => guiItem = GetComponent<GUIItemCollector>();

    public GUIItemCollector? GetDropSprite(PointerEventData? data)
    {
        var dragged = data?.PointerDrag;
        return dragged != null ? dragged.GetComponent<GUIItemCollector>() : null;
    }

    public void OnDrop(PointerEventData eventData)
    {
        var players = Velmar.playerManager;
        if (players == null || players.playingCharacter == null || players.playingCharacter.inventory == null) return;
        var dragged = GetDropSprite(eventData);
        if (dragged == null) return;
        players.playingCharacter.inventory.SwarpShortcut(guiItem != null ? guiItem.Item : null, dragged.Item);
    }
}
