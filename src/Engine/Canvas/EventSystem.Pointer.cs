using System.Numerics;

namespace Rivoreva.Engine;

public sealed partial class EventSystem
{
    private readonly PointerEventData pointer = new();
    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> nextHovered = new();
    private Dropdown? expanded;
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private int pointerCacheFrame = -1;
    private CanvasRaycastResult pointerCache;

    /// <summary>
    /// The object the keys work on (the control a key press or a click selected, an input field
    /// being typed in), or none. Shown highlighted while <see cref="KeyboardNavigation"/> is on.
    /// </summary>
    public GameObject? SelectedGameObject { get; private set; }

    /// <summary>The pointer's state as handlers see it.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>Moves the selection: deselect to the old object's handlers, then select to the new one's.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(SelectedGameObject, go)) return;
        var old = SelectedGameObject;
        SelectedGameObject = go;
        keyData.Reset();
        // A field that loses the selection has finished its edit.
        if (old.Alive()) Send<IDeselectHandler, BaseEventData>(old!, keyData, static (h, e) => h.OnDeselect(e));
        if (go.Alive() && ReferenceEquals(SelectedGameObject, go)) Send<ISelectHandler, BaseEventData>(go!, keyData, static (h, e) => h.OnSelect(e));
    }

    internal void SetExpanded(Dropdown d)
    {
        if (expanded.Alive() && !ReferenceEquals(expanded, d)) expanded!.Hide();
        expanded = d;
    }

    internal void ClearExpanded(Dropdown d)
    {
        if (ReferenceEquals(expanded, d)) expanded = null;
    }

    /// <summary>
    /// True when the pointer is over a canvas element that takes pointer hits (false in a world
    /// without canvases): gameplay ignores clicks there.
    /// </summary>
    public static bool PointerOverCanvas => CurrentOrNull?.IsPointerOverGameObject() ?? false;

    /// <summary>
    /// True when the pointer is over a canvas element that takes pointer hits, as drawn in the
    /// last frame: gameplay ignores clicks there.
    /// </summary>
    public bool IsPointerOverGameObject()
    {
        if (drawn.Count == 0 && !expanded.Alive()) return false;
        return CurrentHit().IsValid || PointerOverPopup();
    }

    private bool PointerOverPopup()
        => expanded.Alive() && expanded!.IsExpanded && expanded.ListRect.Contains(Input.PointerPosition);

    private CanvasRaycastResult CurrentHit()
    {
        int frame = world.Clock.FrameCount;
        if (pointerCacheFrame == frame) return pointerCache;
        var p = world.Input.Pointer;
        pointerCache = Raycast(p);
        // A canvas under the immediate-mode interface gives way to its controls drawn over it.
        if (pointerCache.IsValid && !pointerCache.Canvas!.AboveImmediateInterface && ImmediateControlAt(p)) pointerCache = default;
        pointerCacheFrame = frame;
        return pointerCache;
    }

    private bool ImmediateControlAt(Vector2 p)
    {
        var hits = world.Gui.PreviousHits;
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].Rect.Contains(p)) return true;
        return false;
    }

    /// <summary>The topmost element at a screen point (top-left origin, as the interface draws).</summary>
    public CanvasRaycastResult Raycast(Vector2 screenTopLeft)
    {
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var it = drawn[i];
            if (!it.Blocks || !Usable(it)) continue;
            if (it.Clipped && !it.Clip.Contains(screenTopLeft)) continue;
            if (!it.Graphic.Hits(it.Screen, screenTopLeft)) continue;
            return new CanvasRaycastResult(it.Graphic.GameObject, it.Graphic, it.Canvas, it.Canvas.SortOrder, i);
        }
        return default;
    }

    /// <summary>Every element at a screen point (top-left origin), topmost first.</summary>
    public void RaycastAll(Vector2 screenTopLeft, List<CanvasRaycastResult> results)
    {
        results.Clear();
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var it = drawn[i];
            if (!it.Blocks || !Usable(it)) continue;
            if (it.Clipped && !it.Clip.Contains(screenTopLeft)) continue;
            if (!it.Graphic.Hits(it.Screen, screenTopLeft)) continue;
            results.Add(new CanvasRaycastResult(it.Graphic.GameObject, it.Graphic, it.Canvas, it.Canvas.SortOrder, i));
        }
    }

    private static bool Usable(in Item it) => !it.Graphic.IsDestroyed && it.Graphic.IsActiveAndEnabled && !it.Canvas.IsDestroyed;

    // ---- the frame's pointer step ----

    public void AfterUpdate()
    {
        try
        {
            ProcessPointer();
            ProcessKeyboard();
        }
        finally
        {
            world.Gui.CanvasHasPointer = PointerOverCanvasAboveImmediate();
        }
    }

    private bool PointerOverCanvasAboveImmediate()
    {
        if (world.Screen.LockState == CursorLockMode.Locked) return false;
        if (PointerOverPopup()) return true;
        var hit = CurrentHit();
        return hit.IsValid && hit.Canvas!.AboveImmediateInterface;
    }

    private void ProcessPointer()
    {
        var input = world.Input;
        var top = input.Pointer;
        var pos = new Vector2(top.X, world.Screen.Height - top.Y);
        pointer.Delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        pointer.Position = pos;
        pointer.Button = PointerButton.Left;
        pointer.ScrollDelta = new Vector2(0, input.Scroll);

        // While the player looks around the pointer is the view's, not the interface's.
        bool locked = world.Screen.LockState == CursorLockMode.Locked;
        var hit = locked ? default : CurrentHit();
        pointer.PointerCurrentRaycast = hit;

        bool down = input.WentDown(KeyCode.Mouse0);
        bool held = input.IsHeld(KeyCode.Mouse0);
        bool up = input.WentUp(KeyCode.Mouse0) || (!held && pointer.PointerPress is not null && !down);

        // An open drop-down list takes the pointer first.
        if (expanded.Alive() && expanded!.IsExpanded && !locked)
        {
            int option = expanded.OptionAt(top);
            // A still pointer leaves the option the arrow keys went to.
            if (option >= 0 || pointer.Delta != Vector2.Zero) expanded.HoverIndex = option;
            if (down)
            {
                var d = expanded;
                if (option >= 0) d.SetValue(option);
                bool onControl = hit.IsValid && hit.GameObject!.Transform.IsChildOf(d.Transform);
                d.Hide();
                if (option >= 0 || onControl) return; // the press closed the list; it does nothing else
            }
            else if (option >= 0)
            {
                UpdateHover(null);
                return;
            }
        }

        UpdateHover(hit.GameObject);
        if (!down && pointer.Delta != Vector2.Zero && hit.IsValid) HoverSelect(hit.GameObject!);

        if (down)
        {
            KeyboardNavigation = false;
            Press(hit);
        }
        if (held || down) Move();
        if (up && (pointer.PointerPress is not null || pointer.PointerDrag is not null || pointer.RawPointerPress is not null)) Release(hit);

        if (pointer.ScrollDelta != Vector2.Zero && hit.IsValid)
            Bubble<IScrollHandler>(hit.GameObject, pointer, static (h, e) => h.OnScroll(e));
    }

    private void Press(CanvasRaycastResult hit)
    {
        var go = hit.GameObject;
        pointer.Reset();
        pointer.PressPosition = pointer.Position;
        pointer.PointerPressRaycast = hit;
        pointer.RawPointerPress = go;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;

        // A press anywhere but the selected object takes the keyboard from it.
        if (SelectedGameObject is not null && (go is null || !go.Transform.IsChildOf(SelectedGameObject.Transform)))
            SetSelectedGameObject(null);

        var pressed = Bubble<IPointerDownHandler>(go, pointer, static (h, e) => h.OnPointerDown(e));
        // Without a press handler the element that would take the click is the pressed one.
        pressed ??= Find<IPointerClickHandler>(go);
        float now = world.Clock.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, pointer.PointerPress) && now - pointer.ClickTime < 0.3f) pointer.ClickCount++;
        else pointer.ClickCount = 1;
        pointer.ClickTime = now;
        pointer.PointerPress = pressed;

        pointer.PointerDrag = Find<IDragHandler>(go);
        if (pointer.PointerDrag is not null)
            Send<IInitializePotentialDragHandler>(pointer.PointerDrag, pointer, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move()
    {
        var drag = pointer.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!pointer.Dragging)
        {
            if ((pointer.Position - pointer.PressPosition).Length() < DragThreshold) return;
            pointer.Dragging = true;
            pointer.EligibleForClick = false;
            Send<IBeginDragHandler>(drag, pointer, static (h, e) => h.OnBeginDrag(e));
            // Leaving the pressed element while dragging is not a press any more.
            if (pointer.PointerPress is not null && !ReferenceEquals(pointer.PointerPress, drag))
            {
                Send<IPointerUpHandler>(pointer.PointerPress, pointer, static (h, e) => h.OnPointerUp(e));
                pointer.PointerPress = null;
            }
            if (pointer.Delta == Vector2.Zero) return;
        }
        if (pointer.Delta != Vector2.Zero) Send<IDragHandler>(drag, pointer, static (h, e) => h.OnDrag(e));
    }

    private void Release(CanvasRaycastResult hit)
    {
        var go = hit.GameObject;
        var pressed = pointer.PointerPress;
        if (pressed.Alive()) Send<IPointerUpHandler>(pressed!, pointer, static (h, e) => h.OnPointerUp(e));
        if (pointer.EligibleForClick && pressed.Alive() && ReferenceEquals(Find<IPointerClickHandler>(go), pressed))
            Send<IPointerClickHandler>(pressed!, pointer, static (h, e) => h.OnPointerClick(e));
        if (pointer.Dragging && pointer.PointerDrag.Alive())
        {
            Bubble<IDropHandler>(go, pointer, static (h, e) => h.OnDrop(e));
            Send<IEndDragHandler>(pointer.PointerDrag!, pointer, static (h, e) => h.OnEndDrag(e));
        }
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
    }

    /// <summary>
    /// While the keys are in use, the pointer moving onto a control selects it, so one highlight
    /// shows, not two; a field being typed in keeps the selection.
    /// </summary>
    private void HoverSelect(GameObject go)
    {
        if (!KeyboardNavigation || EditedField() is not null) return;
        var target = Find<Selectable>(go);
        if (target is null || ReferenceEquals(target, SelectedGameObject)) return;
        // Only where the keys work: a control on a canvas beneath would be taken back at once.
        var canvas = KeyCanvas();
        for (int i = 0; i < navDrawn.Count; i++)
            if (ReferenceEquals(navDrawn[i].Selectable.GameObject, target) && ReferenceEquals(navDrawn[i].Canvas, canvas) && Usable(navDrawn[i]))
            {
                SetSelectedGameObject(target);
                return;
            }
    }

    /// <summary>Pointer enter and exit: the objects from the hit up to the canvas, child first.</summary>
    private void UpdateHover(GameObject? go)
    {
        if (ReferenceEquals(pointer.PointerEnter, go) && (go is null || !go.IsDestroyed)) return;
        nextHovered.Clear();
        for (var t = go?.Transform; t is not null; t = t.Parent) nextHovered.Add(t.GameObject);
        for (int i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (old.IsDestroyed || nextHovered.Contains(old)) continue;
            Send<IPointerExitHandler>(old, pointer, static (h, e) => h.OnPointerExit(e));
        }
        pointer.PointerEnter = go;
        for (int i = 0; i < nextHovered.Count; i++)
        {
            var now = nextHovered[i];
            if (hovered.Contains(now)) continue;
            Send<IPointerEnterHandler>(now, pointer, static (h, e) => h.OnPointerEnter(e));
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    // ---- delivery: interface checks on the components, no reflection ----

    /// <summary>The first object from <paramref name="go"/> up through its parents with an active handler of type T.</summary>
    public static GameObject? Find<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends to every active handler of type T on one object; true when there was one.</summary>
    private static bool Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
        => Send<T, PointerEventData>(go, data, call);

    private static bool Send<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class
    {
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try
            {
                call(h, data);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{comps[i].GetType().Name} {typeof(T).Name} event on '{go.Name}'");
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest object with a handler of type T; returns that object.</summary>
    private static GameObject? Bubble<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
        => Bubble<T, PointerEventData>(go, data, call);

    private static GameObject? Bubble<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class
    {
        var target = Find<T>(go);
        if (target is not null) Send(target, data, call);
        return target;
    }
}
