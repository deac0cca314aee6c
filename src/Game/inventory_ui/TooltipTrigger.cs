using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>On an inventory cell: a click opens the usage tooltip's page <see cref="Type"/> under the pointer.</summary>
public class TooltipTrigger : Component, IPointerClickHandler, IPointerEnterHandler
{
    public ItemCollector? Item;
    /// <summary>The usage tooltip's page to open.</summary>
    public string Type = "inventory";
    public Vector3 pointerPosition;

    public void OnPointerEnter(PointerEventData eventData)
    {
        var cell = GetComponent<GUIItemCollector>();
        if (cell != null) Item = cell.Item;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        pointerPosition = TooltipInstance.Below(eventData.Position);
        Select(pointerPosition);
    }

    public void Select(Vector3 position)
    {
        var cell = GetComponent<GUIItemCollector>();
        if (cell != null) Item = cell.Item;
        if (Item != null)
        {
            var usage = TooltipUsing.Instance;
            if (usage != null) usage.ShowTooltip(Item, position, Type);
        }
        var details = TooltipDetails.Instance;
        if (details != null) details.HideTooltip();
    }
}

/// <summary>On an inventory cell: while the pointer rests on it, the details tooltip shows the slot's name and description.</summary>
public class TooltipHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData eventData)
    {
        var cell = GetComponent<GUIItemCollector>();
        var details = TooltipDetails.Instance;
        if (cell == null || cell.Item == null || details == null) return;
        // Not over an open usage tooltip: that one has the player's attention.
        var usage = TooltipUsing.Instance;
        if (usage != null && usage.GameObject.ActiveSelf) return;
        details.Follow(eventData, cell.Item);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        var details = TooltipDetails.Instance;
        if (details != null) details.hover = false;
    }
}
