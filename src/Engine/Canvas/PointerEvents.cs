using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>Which pointer button an event is about.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What a canvas hit test found: the element and where it sits in drawing order.</summary>
public readonly record struct CanvasRaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, int SortingOrder, int Depth)
{
    public bool IsValid => GameObject is not null;
}

/// <summary>
/// The state of the pointer as the event system hands it to handlers. One instance per button
/// lives for the whole run and is reused for every event (handlers must not keep it).
/// Positions are screen pixels with the origin at the bottom-left, y up (as
/// <see cref="Input.MousePosition"/>).
/// </summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }

    /// <summary>Where the pointer is now (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in screen pixels (y up).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element that handles the current hover (enter/exit), or none.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The element that took the current press (the one that will get the click), or none.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element hit when the press began, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The element being dragged (the one that got begin drag), or none.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost element under the pointer now.</summary>
    public CanvasRaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer when the press began.</summary>
    public CanvasRaycastResult PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True while a release may still count as a click (the press did not turn into a drag).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Game time of the last click; presses within 0.3 s count up <see cref="ClickCount"/>.</summary>
    public float ClickTime { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Wheel movement this frame (positive: away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told when a press that began on this element may become a drag (before the threshold is passed).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
