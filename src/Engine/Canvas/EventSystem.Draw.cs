/*
 * Draws the root canvases and, on the same walk, records what the pointer and the keys can reach.
 * Draw sorts the canvases by depth; for each one DrawCanvas starts a Branch, and DrawObject
 * carries it down the object tree by value, so a change reaches that object and its descendants
 * but not its siblings. Graphics go into drawing and controls into navDrawing, and both are
 * swapped with drawn and navDrawn once the last canvas is finished, so input works on a complete
 * frame.
 */
using System.Numerics;

namespace Rivoreva.Engine;

public sealed partial class EventSystem
{
    /// <summary>Depth in the interface frame of canvases over (or, negative, under) the immediate-mode interface.</summary>
    public const int CanvasDepth = 1_000_000;

    /// <summary>A drawn graphic as the pointer tests it: in drawing order, so the last one is topmost.</summary>
    private struct Item
    {
        public Graphic Graphic;
        public Canvas Canvas;
        /// <summary>
        /// The whole rectangle, not cut by the masks; Clip holds the cut and counts only while
        /// Clipped is true.
        /// </summary>
        public Rect Screen;
        public Rect Clip;
        public bool Clipped;
        public bool Blocks;
    }

    // Swapped each frame: the pointer tests the list of the frame drawn last.
    private List<Item> drawn = new();
    private List<Item> drawing = new();
    private readonly List<Dropdown> popups = new();

    /// <summary>Graphics drawn in the last frame (for tests and tools).</summary>
    public int DrawnGraphics => drawn.Count;

    /// <summary>
    /// State inherited down the tree. Min and Max are corners in the space of Map, in canvas units
    /// with y up, while Clip is in screen pixels from the top left.
    /// </summary>
    private struct Branch
    {
        public Canvas Canvas;
        public CanvasMap Map;
        public Vector2 Min, Max;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public Rect Clip;
        public bool Clipped;
    }

    /// <summary>
    /// Clamping SortOrder to half of CanvasDepth keeps the two groups apart: an order of 700,000
    /// becomes 500,000, giving 1,500,000 above the immediate interface or -500,000 below it.
    /// </summary>
    private static int DepthOf(Canvas c)
        => (c.AboveImmediateInterface ? CanvasDepth : -CanvasDepth) + Math.Clamp(c.SortOrder, -CanvasDepth / 2, CanvasDepth / 2);

    /// <summary>The interface frame's end: every root canvas records its drawing at its depth.</summary>
    private void Draw()
    {
        var gui = world.Gui;
        // Only the back lists are emptied; drawn and navDrawn still answer for the previous frame
        // while this one is recorded.
        drawing.Clear();
        navDrawing.Clear();
        drawOrder.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Stable insertion by depth: a few canvases, no allocation.
            int at = drawOrder.Count;
            while (at > 0 && DepthOf(drawOrder[at - 1]) > DepthOf(c)) at--;
            drawOrder.Insert(at, c);
        }

        int savedDepth = gui.Depth;
        var savedColor = gui.Color;
        var savedContent = gui.ContentColor;
        bool savedEnabled = gui.Enabled;
        gui.Layers.Clear();
        gui.Layer = default;
        gui.Enabled = true;
        gui.BackgroundColor = Color.White;
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var canvas = drawOrder[i];
            gui.Depth = DepthOf(canvas);
            gui.Layer = default;
            gui.Color = Color.White;
            // Runs before UpdateScale, so scale settings changed by a handler count in this frame.
            // The layer is reset afterwards in case a handler left one set.
            canvas.RaiseBeforeDraw();
            gui.Layer = default;
            canvas.UpdateScale(w, h);
            var ctx = new CanvasDrawContext(gui, canvas.ScaleFactor, h);
            DrawCanvas(canvas, ctx);
        }
        gui.Depth = savedDepth;
        gui.Color = savedColor;
        gui.ContentColor = savedContent;
        gui.Enabled = savedEnabled;
        gui.Layer = default;
        (drawn, drawing) = (drawing, drawn);
        (navDrawn, navDrawing) = (navDrawing, navDrawn);
        pointerCacheFrame = -1;
    }

    private void DrawCanvas(Canvas canvas, in CanvasDrawContext ctx)
    {
        var size = canvas.Size;
        var rootRt = canvas.GetComponent<RectTransform>();
        rootRt?.SetRoot(canvas, size);
        var root = new Branch
        {
            Canvas = canvas,
            Map = CanvasMap.Identity,
            Min = Vector2.Zero,
            Max = size,
            Alpha = 1f,
            Interactable = true,
            Blocks = true,
        };
        popups.Clear();
        // The canvas object itself may carry a group and graphics (a full-screen backdrop).
        DrawObject(canvas.GameObject, root, ctx, isRoot: true);
        // Open lists wait until the canvas's whole tree is drawn and ignore its masks. They are
        // not added to drawing; DrawList stores the rectangle that OptionAt tests.
        for (int i = 0; i < popups.Count; i++)
        {
            var d = popups[i];
            var rt = d.GetComponent<RectTransform>();
            if (rt is null) continue;
            ctx.SetClip(null);
            d.DrawList(ctx, rt.ScreenRect);
        }
        ctx.SetClip(null);
    }

    private void DrawObject(GameObject go, Branch parent, in CanvasDrawContext ctx, bool isRoot)
    {
        var comps = go.Components;
        var b = parent;

        // Groups first: they shape everything on this object and below.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
            if (g.IgnoreParentGroups)
            {
                b.Alpha = g.Alpha;
                b.Interactable = g.Interactable;
                b.Blocks = g.BlocksRaycasts;
            }
            else
            {
                b.Alpha *= g.Alpha;
                b.Interactable &= g.Interactable;
                b.Blocks &= g.BlocksRaycasts;
            }
        }

        // Controls set their parts' looks before anything of theirs is laid out or drawn.
        bool selected = KeyboardNavigation && ReferenceEquals(SelectedGameObject, go) && world.Screen.LockState != CursorLockMode.Locked;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && !s.IsDestroyed && s.Enabled) s.UpdateVisuals(b.Interactable, selected);

        // Without a RectTransform the object keeps the parent's map and corners, so its graphics
        // fill the parent's rectangle. The root skips Layout because SetRoot has already placed
        // it.
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform r && !r.IsDestroyed) { rt = r; break; }
        if (rt is not null && !isRoot)
        {
            if (rt.Layout(b.Canvas, parent.Map, parent.Min, parent.Max)) b.Canvas.LayoutRebuilds++;
            b.Map = rt.Map;
            b.Min = rt.LocalMin;
            b.Max = rt.LocalMax;
        }
        var screen = ToScreen(b, ctx);
        if (rt is not null && !isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && !s.IsDestroyed && s.Enabled) RecordNavigable(s, b.Canvas, screen, b);

        // A fully transparent object draws nothing and takes no pointer, but the walk goes on: a
        // group below with IgnoreParentGroups can set its own alpha.
        if (b.Alpha > 0f)
        {
            ctx.SetClip(b.Clipped ? b.Clip : null);
            var tint = new Color(1f, 1f, 1f, b.Alpha);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled || g.Hidden) continue;
                g.Draw(ctx, screen, tint);
                drawing.Add(new Item
                {
                    Graphic = g,
                    Canvas = b.Canvas,
                    Screen = screen,
                    Clip = b.Clip,
                    Clipped = b.Clipped,
                    Blocks = b.Blocks && g.RaycastTarget,
                });
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Dropdown { IsExpanded: true } d && !d.IsDestroyed && d.Enabled) popups.Add(d);

        // Applied after this object's own graphics, so a mask cuts its children and not itself.
        // Nested masks intersect, and the first enabled one on the object is enough since all
        // share the same rectangle.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask m || m.IsDestroyed || !m.Enabled) continue;
            b.Clip = b.Clipped ? b.Clip.Intersect(screen) : screen;
            b.Clipped = true;
            break;
        }

        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // ActiveSelf is enough here, because the walk never goes below an inactive parent.
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            DrawObject(child, b, ctx, isRoot: false);
        }
    }

    /// <summary>
    /// Scales to pixels and turns y over: with scale 2 and screen height 1080, canvas y 100 to 150
    /// becomes 200 to 300, so the top is 780 and the height 100. Min and Max keep the size positive
    /// when the map mirrors an axis.
    /// </summary>
    private static Rect ToScreen(in Branch b, in CanvasDrawContext ctx)
    {
        var p0 = b.Map.Apply(b.Min);
        var p1 = b.Map.Apply(b.Max);
        float s = ctx.Scale;
        float x0 = MathF.Min(p0.X, p1.X) * s, x1 = MathF.Max(p0.X, p1.X) * s;
        float y0 = MathF.Min(p0.Y, p1.Y) * s, y1 = MathF.Max(p0.Y, p1.Y) * s;
        return new Rect(x0, ctx.ScreenHeight - y1, x1 - x0, y1 - y0);
    }
}
