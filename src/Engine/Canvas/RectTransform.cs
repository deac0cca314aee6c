using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The rectangle of a canvas element, set relative to its parent's rectangle. Canvas space runs
/// in canvas units (screen pixels divided by the canvas's scale factor) with the origin at the
/// bottom-left and y up: anchor (0, 0) is the parent's bottom-left corner, (1, 1) its top-right.
/// <para>
/// The object's <see cref="Transform"/> gives the hierarchy (parent, and the order of children,
/// which is the drawing order: later siblings in front) and its local scale (x, y), which scales
/// the element and its children about the pivot, so animation clips can grow and shrink a page.
/// The transform's position and rotation are not used by canvases.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Where the lower-left corner's anchor sits in the parent, 0..1 on each axis.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Where the upper-right corner's anchor sits in the parent, 0..1 on each axis.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places and scaling keeps, 0..1.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond the anchors' span: the size itself when both anchors are the same point.</summary>
    public Vector2 SizeDelta = new(100, 100);

    // Layout inputs of the last computation: when none changed the rectangle is kept.
    private Vector2 lastAnchorMin, lastAnchorMax, lastPivot, lastPos, lastSize, lastScale;
    private CanvasMap lastParentMap = CanvasMap.Identity;
    private Vector2 lastParentMin, lastParentMax;
    private bool laidOut;

    /// <summary>Local rectangle (unscaled, canvas units) in the parent's space: lower-left and upper-right corners.</summary>
    internal Vector2 LocalMin, LocalMax;

    /// <summary>Maps this element's unscaled space to canvas space (own scale about the pivot included).</summary>
    internal CanvasMap Map = CanvasMap.Identity;

    /// <summary>The canvas this rectangle was last laid out in.</summary>
    internal Canvas? LastCanvas;

    /// <summary>
    /// The rectangle in its own space, relative to the pivot (x, y of the lower-left corner; width,
    /// height), from the current fields: right after a change, and before the element was ever
    /// drawn (then from the parents' rectangles, or the canvas, as they stand).
    /// </summary>
    public Rect Rect
    {
        get
        {
            Vector2 size;
            if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
            {
                // A canvas's own rectangle is the screen in canvas units, whatever its fields say.
                if (canvas.ScreenWidth == 0) canvas.UpdateScale(Screen.Width, Screen.Height);
                size = canvas.Size;
            }
            else size = ParentSpan() * (AnchorMax - AnchorMin) + SizeDelta;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 ParentSpan()
    {
        if (laidOut) return lastParentMax - lastParentMin;
        var parent = Transform.Parent;
        if (parent is null) return LocalMax - LocalMin;
        var prt = parent.GameObject.GetComponent<RectTransform>();
        if (prt is null) return Vector2.Zero;
        if (parent.GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
            return canvas.ScreenWidth > 0 ? canvas.Size : new Vector2(Screen.Width, Screen.Height) / canvas.ScaleFactorFor(Screen.Width, Screen.Height);
        return prt.Rect.Size;
    }

    /// <summary>The rectangle in canvas units after scaling (lower-left origin).</summary>
    public Rect CanvasRect
    {
        get
        {
            EnsureLayout();
            var a = Map.Apply(LocalMin);
            var b = Map.Apply(LocalMax);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Where the element was last drawn, in screen pixels with the origin top-left (as the interface draws).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect; // lays the element out first when it was never drawn
            float s = LastCanvas?.ScaleFactor ?? 1f;
            float h = LastCanvas?.ScreenHeight ?? Screen.Height;
            return new Rect(r.X * s, h - r.YMax * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>
    /// The pivot in screen pixels with the origin bottom-left (as pointer events give positions).
    /// Setting it moves <see cref="AnchoredPosition"/> so the pivot lands there.
    /// </summary>
    public Vector2 Position
    {
        get
        {
            EnsureLayout();
            float s = LastCanvas?.ScaleFactor ?? 1f;
            var p = LocalMin + (LocalMax - LocalMin) * Pivot;
            return lastParentMap.Apply(p) * s;
        }
        set
        {
            if (!EnsureLayout()) return;
            float s = LastCanvas!.ScaleFactor;
            var target = lastParentMap.Invert(value / s);
            var now = LocalMin + (LocalMax - LocalMin) * Pivot;
            AnchoredPosition += target - now;
            Layout(LastCanvas, lastParentMap, lastParentMin, lastParentMax);
        }
    }

    /// <summary>
    /// Lays out an element that was never drawn (made this frame, say) from its parents as they
    /// stand, so its rectangle and position can be read and set at once. False outside any canvas.
    /// </summary>
    internal bool EnsureLayout()
    {
        if (laidOut && LastCanvas is not null) return true;
        var parent = Transform.Parent;
        if (parent is null || !SpaceOf(parent.GameObject, out var canvas, out var map, out var min, out var max)) return false;
        Layout(canvas, map, min, max);
        return true;
    }

    /// <summary>The space an object gives its children: its rectangle, or the canvas's for a canvas.</summary>
    private static bool SpaceOf(GameObject go, out Canvas canvas, out CanvasMap map, out Vector2 min, out Vector2 max)
    {
        var c = go.GetComponent<Canvas>();
        if (c is not null && c.IsRootCanvas)
        {
            if (c.ScreenWidth == 0) c.UpdateScale(Screen.Width, Screen.Height);
            canvas = c;
            map = CanvasMap.Identity;
            min = Vector2.Zero;
            max = c.Size;
            return true;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            canvas = null!;
            map = default;
            min = max = default;
            if (!rt.EnsureLayout()) return false;
            canvas = rt.LastCanvas!;
            map = rt.Map;
            min = rt.LocalMin;
            max = rt.LocalMax;
            return true;
        }
        var up = go.Transform.Parent;
        if (up is not null) return SpaceOf(up.GameObject, out canvas, out map, out min, out max);
        canvas = null!;
        map = default;
        min = max = default;
        return false;
    }

    /// <summary>The rectangle's parent rectangle, or none for a canvas's root.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        float parentSpan = axis == 0 ? lastParentMax.X - lastParentMin.X : lastParentMax.Y - lastParentMin.Y;
        float anchorSpan = axis == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y;
        if (axis == 0) SizeDelta.X = size - parentSpan * anchorSpan;
        else SizeDelta.Y = size - parentSpan * anchorSpan;
    }

    /// <summary>Moves the object to the end of its siblings: drawn last, in front of them.</summary>
    public void SetAsLastSibling()
    {
        var p = Transform.Parent;
        if (p is null) return;
        p.ChildList.Remove(Transform);
        p.ChildList.Add(Transform);
    }

    /// <summary>Moves the object to the start of its siblings: drawn first, behind them.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var p = Transform.Parent;
        if (p is null) return;
        p.ChildList.Remove(Transform);
        p.ChildList.Insert(Math.Clamp(index, 0, p.ChildList.Count), Transform);
    }

    /// <summary>True when a screen point (bottom-left origin) lies inside the drawn rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        EnsureLayout();
        float s = LastCanvas?.ScaleFactor ?? 1f;
        return CanvasRect.Contains(screenPoint / s);
    }

    /// <summary>A screen point (bottom-left origin) in this rectangle's own space, relative to the pivot.</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        EnsureLayout();
        float s = LastCanvas?.ScaleFactor ?? 1f;
        var p = Map.Invert(screenPoint / s);
        return p - (LocalMin + (LocalMax - LocalMin) * Pivot);
    }

    /// <summary>
    /// Lays the rectangle out in its parent (canvas units, unscaled parent space); true when anything
    /// changed since the last time.
    /// </summary>
    internal bool Layout(Canvas canvas, in CanvasMap parentMap, Vector2 parentMin, Vector2 parentMax)
    {
        var scale3 = Transform.LocalScale;
        var scale = new Vector2(scale3.X, scale3.Y);
        if (laidOut && ReferenceEquals(LastCanvas, canvas) && lastAnchorMin == AnchorMin && lastAnchorMax == AnchorMax && lastPivot == Pivot
            && lastPos == AnchoredPosition && lastSize == SizeDelta && lastScale == scale
            && lastParentMap.Equals(parentMap) && lastParentMin == parentMin && lastParentMax == parentMax)
            return false;
        laidOut = true;
        LastCanvas = canvas;
        lastAnchorMin = AnchorMin; lastAnchorMax = AnchorMax; lastPivot = Pivot;
        lastPos = AnchoredPosition; lastSize = SizeDelta; lastScale = scale;
        lastParentMap = parentMap; lastParentMin = parentMin; lastParentMax = parentMax;

        var span = parentMax - parentMin;
        var aMin = parentMin + span * AnchorMin;
        var aMax = parentMin + span * AnchorMax;
        // The pivot sits at the anchors' reference point (between them by the pivot) plus the offset.
        var size = aMax - aMin + SizeDelta;
        var pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        LocalMin = pivotAt - size * Pivot;
        LocalMax = LocalMin + size;
        Map = parentMap.Then(CanvasMap.ScaleAbout(pivotAt, scale));
        return true;
    }

    internal void SetRoot(Canvas canvas, Vector2 size)
    {
        LastCanvas = canvas;
        LocalMin = Vector2.Zero;
        LocalMax = size;
        Map = CanvasMap.Identity;
        lastParentMap = CanvasMap.Identity;
        lastParentMin = Vector2.Zero;
        lastParentMax = size;
        laidOut = true;
    }
}

/// <summary>A scale and offset per axis: p' = p × Scale + Offset.</summary>
internal readonly record struct CanvasMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly CanvasMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Invert(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>This map applied after <paramref name="inner"/>.</summary>
    public CanvasMap Then(CanvasMap inner) => new(Scale * inner.Scale, Scale * inner.Offset + Offset);

    public static CanvasMap ScaleAbout(Vector2 pivot, Vector2 scale) => new(scale, pivot - pivot * scale);
}
