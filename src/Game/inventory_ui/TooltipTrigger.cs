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
