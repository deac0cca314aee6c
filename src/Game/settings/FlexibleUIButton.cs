/*
 * Adds each drag step to the button's anchored position, then on release leaves it there or, with
 * resetOnRelease, puts it back at defaultPosition. Awake fetches the transform and canvas that the
 * other methods rely on; without the transform they do nothing.
 */
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A touch button the player can drag to another place on the screen.</summary>
public class FlexibleUIButton : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? rectTransform;
    public Canvas? canvas;
    public Vector2 defaultPosition;
    public bool resetOnRelease;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        canvas = GetComponentInParent<Canvas>();
        // Replaces whatever position the object was laid out with.
        if (rectTransform != null) rectTransform.AnchoredPosition = defaultPosition;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (canvas == null || rectTransform == null) return;
        // Turns pointer movement into canvas units: at scale 2, a 10-pixel drag moves the button 5
        // units.
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        rectTransform.AnchoredPosition += eventData.Delta / scale;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (resetOnRelease) ResetPosition();
    }

    public void MoveTo(Vector2 newPos)
    {
        if (rectTransform != null) rectTransform.AnchoredPosition = newPos;
    }

    public void ResetPosition()
    {
        if (rectTransform != null) rectTransform.AnchoredPosition = defaultPosition;
    }
}
