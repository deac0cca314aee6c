using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A scroll area moved smoothly by the wheel and by dragging, never past its content's ends.</summary>
public class MouseWheelScroll : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? viewport;
    public RectTransform? content;
    public float scrollSensitivity = 20f;
    public float smoothTime = 0.2f;
    public float minY;
    public float maxY;
    public float targetY;
    public float velocityY;
    public bool isDragging;

    private bool Scrolls => minY != maxY;

    protected override void Start() => Refresh(false);

    /// <summary>
    /// Takes the limits from the viewport's and the content's heights again, for content that is
    /// filled after the first frame; with <paramref name="toFirst"/> the content's first line
    /// (its top, at the lower limit) is brought into view at once.
    /// </summary>
    public void Refresh(bool toFirst)
    {
        if (content == null) return;
        float v = viewport != null ? viewport.Rect.Height : 0f;
        float c = content.Rect.Height;
        if (c - v <= 0f)
        {
            if (minY != maxY) minY = maxY = 0f;
            else minY = maxY = content.AnchoredPosition.Y;
        }
        else
        {
            maxY = 0f;
            minY = -(c - v);
        }
        var p = content.AnchoredPosition;
        p.Y = toFirst ? minY : Clamp(p.Y);
        content.AnchoredPosition = p;
        targetY = p.Y;
        velocityY = 0f;
        isDragging = false;
    }

    protected override void Update()
    {
        if (content == null) return;
        var p = content.AnchoredPosition;
        float y = MathX.SmoothDamp(p.Y, targetY, ref velocityY, smoothTime, Time.DeltaTime);
        y = Clamp(y);
        if (y == p.Y) return;
        p.Y = y;
        content.AnchoredPosition = p;
    }

    private float Clamp(float y) => Math.Clamp(y, minY, maxY);

    public void OnScroll(PointerEventData eventData)
    {
        if (!Scrolls) return;
        isDragging = false;
        targetY = Clamp(targetY - eventData.ScrollDelta.Y * scrollSensitivity);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Scrolls) return;
        isDragging = true;
        velocityY = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging) return;
        targetY = Clamp(targetY + eventData.Delta.Y);
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;
}
