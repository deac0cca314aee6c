using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A floating copy of a dragged cell's icon: made at the start of a drag on top of the nearest
/// canvas, kept under the pointer, removed when the drag ends. It takes no pointer hits, so the
/// drop goes to what lies beneath it.
/// </summary>
public abstract class DragIconBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The icon lies on the rectangle under the pointer instead of on the canvas.</summary>
    public bool dragOnSurfaces = true;
    public GameObject? m_DraggingIcon;
    public RectTransform? m_DraggingPlane;

    /// <summary>The image whose picture and colour the icon copies; none keeps the icon's defaults.</summary>
    protected abstract Image? SourceImage();

    protected virtual void OnPositioning() { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var icon = new GameObject("icon");
        icon.Transform.SetParent(canvas.Transform, false);
        var rect = icon.AddComponent<RectTransform>();
        rect.SetAsLastSibling();
        var image = icon.AddComponent<Image>();
        image.RaycastTarget = false;
        icon.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var source = SourceImage();
        if (source != null)
        {
            image.Color = source.Color;
            image.Sprite = source.Sprite;
        }
        var own = GetComponent<RectTransform>();
        if (own != null) rect.SizeDelta = own.Rect.Size;
        m_DraggingIcon = icon;
        m_DraggingPlane = dragOnSurfaces ? own : canvas.GetComponent<RectTransform>();
        SetDraggedPosition(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_DraggingIcon != null) SetDraggedPosition(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_DraggingIcon != null) Destroy(m_DraggingIcon);
        m_DraggingIcon = null;
    }

    private void SetDraggedPosition(PointerEventData data)
    {
        OnPositioning();
        var under = data.PointerEnter;
        if (dragOnSurfaces && under != null) m_DraggingPlane = under.GetComponent<RectTransform>();
        // On a screen-space canvas the pointer always lands on the plane it is over.
        if (m_DraggingPlane == null || m_DraggingIcon == null) return;
        var rect = m_DraggingIcon.GetComponent<RectTransform>();
        if (rect != null) rect.Position = data.Position;
    }
}

/// <summary>Makes an inventory cell draggable.</summary>
public class DragItem : DragIconBase
{
    public GUIItemCollector? GUIItem;

    protected override void Start()
    {
        if (GUIItem == null) GUIItem = GetComponent<GUIItemCollector>();
        if (GUIItem != null && GUIItem.Item != null && GUIItem.Icon != null && GUIItem.Item.Item != null)
            GUIItem.Icon.Sprite = GUIItem.Item.Item.ImageSprite;
    }

    // The cell's item picture when it has one (its own image is the slot's ground), so the
    // floating copy shows what is being carried.
    protected override Image? SourceImage() => GUIItem != null && GUIItem.Icon != null ? GUIItem.Icon : GetComponent<Image>();

    protected override void OnPositioning() => SendMessage(UnansweredMessages.Draging, null, SendMessageOptions.DontRequireReceiver);
}

/// <summary>Makes a quick-use bar cell draggable; the icon copies the cell's child "Icon".</summary>
public class DragShortcut : DragIconBase
{
    public const string IconChild = "Icon";

    protected override Image? SourceImage()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == IconChild) return child.GetComponent<Image>();
        }
        return null;
    }
}
