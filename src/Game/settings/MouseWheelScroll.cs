using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A scroll area moved smoothly by the wheel and by dragging, never past its content's ends. A
/// control in it that the keys select is scrolled into view, with half of it to spare, so the
/// next one peeks in and the arrows can walk on to it.
/// </summary>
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

    // The selection last brought into view: the wheel may move away from it again.
    private GameObject? shownSelection;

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
        FollowSelection();
        var p = content.AnchoredPosition;
        float y = MathX.SmoothDamp(p.Y, targetY, ref velocityY, smoothTime, Time.DeltaTime);
        y = Clamp(y);
        if (y == p.Y) return;
        p.Y = y;
        content.AnchoredPosition = p;
    }

    private float Clamp(float y) => Math.Clamp(y, minY, maxY);

    private void FollowSelection()
    {
        var events = EventSystem.CurrentOrNull;
        var sel = events?.SelectedGameObject;
        if (sel == shownSelection) return;
        shownSelection = sel;
        if (sel == null || !events!.KeyboardNavigation || !Scrolls || viewport == null || content == null) return;
        if (!sel.Transform.IsChildOf(content.Transform) || sel.GetComponent<RectTransform>() is not { } rt) return;
        var view = viewport.ScreenRect;
        var item = rt.ScreenRect;
        float height = viewport.Rect.Height;
        if (height <= 0f || view.Height <= 0f) return;
        float perUnit = view.Height / height;
        float spare = item.Height / 2f;
        // Screen rows run down, the content's position up: content up brings what lies below into view.
        float shift = 0f;
        if (item.YMax + spare > view.YMax) shift = item.YMax + spare - view.YMax;
        else if (item.Y - spare < view.Y) shift = item.Y - spare - view.Y;
        if (shift == 0f) return;
        isDragging = false;
        targetY = Clamp(content.AnchoredPosition.Y + shift / perUnit);
    }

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
