using System.Numerics;

namespace Rivoreva.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider. <see cref="FillRect"/> is stretched to the value and <see cref="HandleRect"/>
/// placed at it (their anchors are set by the slider). With <see cref="WholeNumbers"/> the value
/// is rounded to whole numbers. Selected, the arrow keys along its direction move it by
/// <see cref="KeyStep"/>; the other two move the selection on.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public float Value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public CanvasEvent<float> OnValueChanged = new();

    /// <summary>How far one arrow key moves the value; 0 for a tenth of the range (1 with whole numbers).</summary>
    public float KeyStep;

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            return hi - lo <= 0 ? 0f : (Math.Clamp(Value, lo, hi) - MinValue) / (MaxValue - MinValue);
        }
        set => SetValue(MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The value clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Clean(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    /// <summary>Sets the value and runs <see cref="OnValueChanged"/> when it changed.</summary>
    public void SetValue(float v)
    {
        v = Clean(v);
        if (v == Value) return;
        Value = v;
        OnValueChanged.Invoke(v, this);
    }

    public void SetValueWithoutNotify(float v) => Value = Clean(v);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) MoveTo(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) MoveTo(eventData.Position);
    }

    public void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable()) return;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        int sign = (horizontal, eventData.MoveDir) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : MathF.Abs(MaxValue - MinValue) / 10f;
        // Towards MaxValue whichever way round the range is set.
        SetValue(Value + sign * step * MathF.Sign(MaxValue - MinValue));
        eventData.Use();
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var local = rt.ScreenPointToLocal(screenPoint);
        var r = rt.Rect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal
            ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    internal override void UpdateVisuals(bool groupsAllow, bool selected)
    {
        base.UpdateVisuals(groupsAllow, selected);
        float t = NormalizedValue;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect.Alive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            if (FillRect!.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect.Alive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reverse ? 1f - t : t;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            if (HandleRect!.AnchorMin != min) HandleRect.AnchorMin = min;
            if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
