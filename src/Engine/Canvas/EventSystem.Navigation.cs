using System.Numerics;

namespace Rivoreva.Engine;

public sealed partial class EventSystem
{
    /// <summary>Seconds an arrow or Tab is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.1f;

    // A page that opened while the keys were in use: its first control is selected once drawn,
    // from its second frame on and again each frame until its sixth (or a key), so entries the
    // page makes and places as it opens are drawn too; given up after half a second of nothing.
    private const int PendingFrames = 30, PendingSettle = 2, PendingSettled = 6;
    private bool pendingFound;

    /// <summary>A control the keys can reach, as drawn in the last frame (visible part, top-left origin).</summary>
    private struct NavItem
    {
        public Selectable Selectable;
        public Canvas Canvas;
        public Rect Screen;
    }

    // Swapped each frame with the drawing lists: the keys move among what the player saw.
    private List<NavItem> navDrawn = new();
    private List<NavItem> navDrawing = new();
    private readonly List<int> readingOrder = new();
    private readonly BaseEventData keyData = new();
    private readonly AxisEventData moveData = new();
    private GameObject? pendingPage;
    private int pendingFrames;
    private KeyCode repeatKey;
    private float repeatAt;

    /// <summary>
    /// The player is working the interface with the keys: the selection shows as highlighted and
    /// a page that opens selects its first control. An arrow, Tab, Enter or Space turns it on, a
    /// pointer press off (the highlight then follows the pointer only).
    /// </summary>
    public bool KeyboardNavigation { get; private set; }

    /// <summary>Controls the keys can reach in the last frame drawn (for tests and tools).</summary>
    public int NavigableCount => navDrawn.Count;

    /// <summary>
    /// True while an input field is being typed in or a drop-down list is open: the keys are the
    /// interface's, so gameplay and page keys (Escape, E) should leave them alone.
    /// </summary>
    public static bool KeyboardCaptured => CurrentOrNull?.IsKeyboardCaptured() ?? false;

    public bool IsKeyboardCaptured()
        => (expanded.Alive() && expanded!.IsExpanded) || EditedField() is not null;

    private InputField? EditedField()
    {
        var sel = SelectedGameObject;
        if (sel is null || sel.IsDestroyed) return null;
        var field = sel.GetComponent<InputField>();
        return field is not null && field.Editing ? field : null;
    }

    /// <summary>
    /// A page has opened: while the keys are in use its first control (top-left first) is selected
    /// as soon as it is drawn; for a pointer player nothing is selected.
    /// </summary>
    public void SelectFirstIn(GameObject page)
    {
        if (!KeyboardNavigation || page is null) return;
        pendingPage = page;
        pendingFrames = 0;
        pendingFound = false;
        var sel = SelectedGameObject;
        if (sel is not null && (sel.IsDestroyed || !sel.Transform.IsChildOf(page.Transform))) SetSelectedGameObject(null);
    }

    private void RecordNavigable(Selectable s, Canvas canvas, Rect screen, in Branch b)
    {
        if (b.Alpha <= 0f || !b.Interactable || !b.Blocks || !s.Interactable) return;
        if (b.Clipped) screen = screen.Intersect(b.Clip);
        // Masked out (scrolled away) or collapsed: nothing to see, nothing to reach.
        if (screen.Width < 1f || screen.Height < 1f) return;
        navDrawing.Add(new NavItem { Selectable = s, Canvas = canvas, Screen = screen });
    }

    private static bool Usable(in NavItem it) => !it.Selectable.IsDestroyed && it.Selectable.IsActiveAndEnabled && !it.Canvas.IsDestroyed && it.Canvas.IsActiveAndEnabled;

    /// <summary>The canvas the keys work: the topmost one with a control to reach, or none.</summary>
    private Canvas? KeyCanvas()
    {
        for (int i = navDrawn.Count - 1; i >= 0; i--)
            if (Usable(navDrawn[i])) return navDrawn[i].Canvas;
        return null;
    }

    /// <summary>Index of the selection among the reachable controls of <paramref name="canvas"/>, or -1.</summary>
    private int SelectedIndex(Canvas? canvas)
    {
        var sel = SelectedGameObject;
        if (sel is null || canvas is null) return -1;
        for (int i = 0; i < navDrawn.Count; i++)
        {
            var it = navDrawn[i];
            if (ReferenceEquals(it.Canvas, canvas) && ReferenceEquals(it.Selectable.GameObject, sel) && Usable(it)) return i;
        }
        return -1;
    }

    // ---- the frame's key step ----

    private void ProcessKeyboard()
    {
        var input = world.Input;
        if (input.WentDown(KeyCode.Mouse0) || input.WentDown(KeyCode.Mouse1)) KeyboardNavigation = false;
        var sel = SelectedGameObject;
        if (sel is not null && (sel.IsDestroyed || !sel.ActiveInHierarchy))
        {
            // Gone with its page: no events to an object that is off.
            SelectedGameObject = null;
            sel = null;
        }
        // While the player looks around the keys are the game's.
        if (world.Screen.LockState == CursorLockMode.Locked)
        {
            repeatKey = KeyCode.None;
            return;
        }

        // A field being typed in keeps every key: Enter ends the edit, Escape cancels it.
        var field = EditedField();
        if (field is not null)
        {
            repeatKey = KeyCode.None;
            if (!field.IsInteractable())
            {
                field.EndEdit();
                return;
            }
            bool ended = field.ProcessTyping(input.Typed);
            if (ended || !field.Editing) return;
            if (input.WentDown(KeyCode.Return) || input.WentDown(KeyCode.KeypadEnter)) field.EndEdit();
            else if (input.WentDown(KeyCode.Escape)) field.CancelEdit();
            return;
        }

        if (expanded.Alive() && expanded!.IsExpanded)
        {
            if (DropdownKeys(expanded, input)) return;
        }

        var canvas = KeyCanvas();
        ResolveSelection(canvas);

        bool submit = input.WentDown(KeyCode.Return) || input.WentDown(KeyCode.KeypadEnter) || input.WentDown(KeyCode.Space);
        var key = RepeatedKey(input);
        // A key of the player's own ends the page's choice of its first control.
        if (key != KeyCode.None || submit) pendingPage = null;
        if (key != KeyCode.None)
        {
            KeyboardNavigation = true;
            if (key == KeyCode.Tab) Tab(canvas, input.IsHeld(KeyCode.LeftShift) || input.IsHeld(KeyCode.RightShift));
            else Move(canvas, key);
        }
        else if (submit)
        {
            KeyboardNavigation = true;
            Submit(canvas);
        }
        if (input.WentDown(KeyCode.Escape)) Cancel(canvas);
    }

    /// <summary>An arrow or Tab that went down this frame, or the held one when it is due to repeat.</summary>
    private KeyCode RepeatedKey(InputState input)
    {
        float now = world.Clock.UnscaledTime;
        for (var k = KeyCode.UpArrow; k <= KeyCode.RightArrow; k++)
            if (input.WentDown(k)) return StartRepeat(k, now);
        if (input.WentDown(KeyCode.Tab)) return StartRepeat(KeyCode.Tab, now);
        if (repeatKey == KeyCode.None) return KeyCode.None;
        if (!input.IsHeld(repeatKey))
        {
            repeatKey = KeyCode.None;
            return KeyCode.None;
        }
        if (now < repeatAt) return KeyCode.None;
        repeatAt = now + RepeatInterval;
        return repeatKey;
    }

    private KeyCode StartRepeat(KeyCode k, float now)
    {
        repeatKey = k;
        repeatAt = now + RepeatDelay;
        return k;
    }

    /// <summary>
    /// With the keys in use there is always a selection where there is something to select: the
    /// first control of a page that just opened, or of the page in front once the selection went.
    /// </summary>
    private void ResolveSelection(Canvas? canvas)
    {
        if (pendingPage is not null)
        {
            if (pendingPage.IsDestroyed || !pendingPage.ActiveInHierarchy || ++pendingFrames > PendingFrames) pendingPage = null;
            else if (pendingFrames >= PendingSettle && SelectFirst(canvas, pendingPage))
            {
                pendingFound = true;
                if (pendingFrames >= PendingSettled) pendingPage = null;
            }
            else if (pendingFound) pendingPage = null;
            return;
        }
        if (!KeyboardNavigation || canvas is null || SelectedIndex(canvas) >= 0) return;
        // A field keeps its selection between edits wherever it is; anything else unreachable moves on.
        SelectFirst(canvas, null);
    }

    /// <summary>Selects the first control in reading order (of <paramref name="page"/> when given); false when there is none.</summary>
    private bool SelectFirst(Canvas? canvas, GameObject? page)
    {
        BuildReadingOrder(canvas, page);
        if (readingOrder.Count == 0) return false;
        SetSelectedGameObject(navDrawn[readingOrder[0]].Selectable.GameObject);
        return true;
    }

    /// <summary>
    /// The reachable controls in reading order: rows from the top (controls whose tops are within
    /// half a height of a row's first are one row), left to right; of controls drawn one over
    /// another, the one in front first. With a page, only its controls, on whatever canvas.
    /// </summary>
    private void BuildReadingOrder(Canvas? canvas, GameObject? page)
    {
        readingOrder.Clear();
        for (int i = 0; i < navDrawn.Count; i++)
        {
            var it = navDrawn[i];
            if (!Usable(it)) continue;
            if (page is not null ? !it.Selectable.Transform.IsChildOf(page.Transform) : !ReferenceEquals(it.Canvas, canvas)) continue;
            readingOrder.Add(i);
        }
        // Insertion sorts: a page holds a few dozen controls, and a list sort would need a comparer object.
        for (int i = 1; i < readingOrder.Count; i++)
        {
            int v = readingOrder[i], j = i - 1;
            while (j >= 0 && TopFirst(v, readingOrder[j])) { readingOrder[j + 1] = readingOrder[j]; j--; }
            readingOrder[j + 1] = v;
        }
        int start = 0;
        while (start < readingOrder.Count)
        {
            var first = navDrawn[readingOrder[start]].Screen;
            int end = start + 1;
            while (end < readingOrder.Count && SameRow(first, navDrawn[readingOrder[end]].Screen)) end++;
            for (int i = start + 1; i < end; i++)
            {
                int v = readingOrder[i], j = i - 1;
                while (j >= start && LeftFirst(v, readingOrder[j])) { readingOrder[j + 1] = readingOrder[j]; j--; }
                readingOrder[j + 1] = v;
            }
            start = end;
        }
    }

    private bool TopFirst(int a, int b)
    {
        float ya = navDrawn[a].Screen.Y, yb = navDrawn[b].Screen.Y;
        return ya < yb || (ya == yb && a > b);
    }

    // Within half the height of the shorter of the two: a tall picture beside a column of badges
    // shares a row with the first badge only.
    private static bool SameRow(Rect first, Rect other) => other.Y - first.Y < MathF.Min(first.Height, other.Height) * 0.5f;

    private bool LeftFirst(int a, int b)
    {
        float xa = navDrawn[a].Screen.X, xb = navDrawn[b].Screen.X;
        return xa < xb || (xa == xb && TopFirst(a, b));
    }

    private void Tab(Canvas? canvas, bool back)
    {
        BuildReadingOrder(canvas, null);
        int n = readingOrder.Count;
        if (n == 0) return;
        int cur = SelectedIndex(canvas);
        int at = cur < 0 ? -1 : readingOrder.IndexOf(cur);
        int next = at < 0 ? 0 : back ? (at - 1 + n) % n : (at + 1) % n;
        SetSelectedGameObject(navDrawn[readingOrder[next]].Selectable.GameObject);
    }

    private void Move(Canvas? canvas, KeyCode key)
    {
        int cur = SelectedIndex(canvas);
        if (cur < 0)
        {
            SelectFirst(canvas, null);
            return;
        }
        var sel = navDrawn[cur].Selectable.GameObject;
        moveData.Reset();
        moveData.MoveDir = key switch
        {
            KeyCode.UpArrow => MoveDirection.Up,
            KeyCode.DownArrow => MoveDirection.Down,
            KeyCode.LeftArrow => MoveDirection.Left,
            _ => MoveDirection.Right,
        };
        Send<IMoveHandler, AxisEventData>(sel, moveData, static (h, e) => h.OnMove(e));
        if (moveData.Used || sel.IsDestroyed) return;
        int best = Neighbour(cur, moveData.MoveDir);
        if (best >= 0) SetSelectedGameObject(navDrawn[best].Selectable.GameObject);
    }

    /// <summary>
    /// The nearest reachable control of the same canvas whose middle lies that way past the
    /// selection's edge, not far off to the side. Distance along the way counts once, the gap
    /// side to side (none where the two overlap) twice, so a grid moves along its rows and
    /// columns, a wide control under a row is reached from any of them and a check box under a
    /// slider from the slider. None at the edge (the selection stays).
    /// </summary>
    private int Neighbour(int from, MoveDirection dir)
    {
        var origin = navDrawn[from];
        var c = origin.Screen.Center;
        // Screen rows run down: Up is -y.
        var d = dir switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        int best = -1;
        float bestCost = float.MaxValue;
        for (int i = 0; i < navDrawn.Count; i++)
        {
            var it = navDrawn[i];
            if (i == from || !ReferenceEquals(it.Canvas, origin.Canvas) || !Usable(it)) continue;
            if (ReferenceEquals(it.Selectable.GameObject, origin.Selectable.GameObject)) continue;
            var v = it.Screen.Center - c;
            float along = Vector2.Dot(v, d);
            if (along < 0.5f) continue;
            float off = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Past the selection's edge that way (a wide button below is not beside it), unless one
            // holds the other (a badge's delete button); and not far off to the side (about 63
            // degrees) unless the two overlap side to side (a check box under a wide slider, both at the
            // left edge).
            var r = it.Screen;
            bool nested = Holds(origin.Screen, r) || Holds(r, origin.Screen);
            var p = r.Center;
            bool beyond = dir switch
            {
                MoveDirection.Up => p.Y <= origin.Screen.Y,
                MoveDirection.Down => p.Y >= origin.Screen.YMax,
                MoveDirection.Left => p.X <= origin.Screen.X,
                _ => p.X >= origin.Screen.XMax,
            };
            if (!nested && !beyond) continue;
            var o = origin.Screen;
            bool across = d.X == 0 ? r.X < o.XMax && o.X < r.XMax : r.Y < o.YMax && o.Y < r.YMax;
            if (off > 2f * along && !across) continue;
            // Off the line counts the gap between the two side to side: none where they overlap.
            float gap = d.X == 0 ? MathF.Max(0f, MathF.Max(r.X - o.XMax, o.X - r.XMax)) : MathF.Max(0f, MathF.Max(r.Y - o.YMax, o.Y - r.YMax));
            // Of overlapping ones, the one whose middle is nearest the line (Up from a wide bar
            // reaches the control above its middle).
            float cost = along + 2f * gap + 0.25f * off;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        return best;
    }

    private static bool Holds(Rect outer, Rect inner)
        => inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    private void Submit(Canvas? canvas)
    {
        int cur = SelectedIndex(canvas);
        if (cur >= 0)
        {
            keyData.Reset();
            Bubble<ISubmitHandler, BaseEventData>(navDrawn[cur].Selectable.GameObject, keyData, static (h, e) => h.OnSubmit(e));
            return;
        }
        // Nothing selected: the page in front may take it (slides a key moves on), else the key selects.
        var page = canvas ?? TopCanvas();
        keyData.Reset();
        if (page is not null && Bubble<ISubmitHandler, BaseEventData>(page.GameObject, keyData, static (h, e) => h.OnSubmit(e)) is not null) return;
        SelectFirst(canvas, null);
    }

    /// <summary>Escape: to the selection and up through its parents, or to the page in front with nothing selected.</summary>
    private void Cancel(Canvas? canvas)
    {
        keyData.Reset();
        int cur = SelectedIndex(canvas);
        var from = cur >= 0 ? navDrawn[cur].Selectable.GameObject : (canvas ?? TopCanvas())?.GameObject;
        if (from is not null) Bubble<ICancelHandler, BaseEventData>(from, keyData, static (h, e) => h.OnCancel(e));
    }

    private Canvas? TopCanvas()
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (!drawOrder[i].IsDestroyed && drawOrder[i].IsActiveAndEnabled) return drawOrder[i];
        return null;
    }

    /// <summary>An open list takes the keys: arrows move through its options, Enter or Space chooses, Escape or Tab closes.</summary>
    private bool DropdownKeys(Dropdown d, InputState input)
    {
        int n = d.Options.Count;
        int at = d.HoverIndex >= 0 ? d.HoverIndex : d.Value;
        if (input.WentDown(KeyCode.UpArrow) || input.WentDown(KeyCode.DownArrow))
        {
            KeyboardNavigation = true;
            at += input.WentDown(KeyCode.UpArrow) ? -1 : 1;
            d.HoverIndex = n == 0 ? -1 : Math.Clamp(at, 0, n - 1);
            return true;
        }
        if (input.WentDown(KeyCode.Return) || input.WentDown(KeyCode.KeypadEnter) || input.WentDown(KeyCode.Space))
        {
            KeyboardNavigation = true;
            if (n > 0) d.SetValue(Math.Clamp(at, 0, n - 1));
            d.Hide();
            return true;
        }
        if (input.WentDown(KeyCode.Escape) || input.WentDown(KeyCode.Tab))
        {
            d.Hide();
            return true;
        }
        return input.WentDown(KeyCode.LeftArrow) || input.WentDown(KeyCode.RightArrow);
    }
}
