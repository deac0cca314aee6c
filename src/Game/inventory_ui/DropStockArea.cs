using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The drop area of a container's grid: it remembers the cell dropped on it and the grid's inventory; trading does nothing.</summary>
public class DropStockArea : Component, IDropHandler
{
    public CharacterInventory? inventory;
    public GUIItemLoader? loader;
    /// <summary>Not read.</summary>
    public bool IsMine;
    /// <summary>Not read.</summary>
    public string Type = "";
    public GUIItemCollector? itemDrop;
    /// <summary>Not read.</summary>
    public ItemData? Currency;

    public GUIItemCollector? GetDropSprite(PointerEventData? data)
    {
        var dragged = data?.PointerDrag;
        return dragged != null ? dragged.GetComponent<GUIItemCollector>() : null;
    }

    public void OnDrop(PointerEventData eventData)
    {
        itemDrop = GetDropSprite(eventData);
        if (loader != null && itemDrop != null) inventory = loader.currentInventory;
    }

    /// <summary>No exchange happens.</summary>
    public void Trade(int number)
    {
    }
}
