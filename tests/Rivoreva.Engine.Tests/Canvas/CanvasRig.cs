using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Engine.Tests.Canvas;

/// <summary>
/// A world with one canvas, a recording interface backend and pointer steps. Positions given to
/// the steps are screen pixels from the top-left (as scripted input writes them).
/// </summary>
internal sealed class CanvasRig
{
    public readonly World World;
    public readonly RecordingGuiBackend Backend = new();
    public readonly HeadlessRenderer Renderer;
    public readonly Engine.Canvas Canvas;
    public readonly List<string> Errors = new();

    public CanvasRig(int width = 1280, int height = 720)
    {
        World = World.CreateNew();
        Log.ToConsole = false;
        Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error && ReferenceEquals(World.CurrentOrNull, World)) lock (Errors) Errors.Add(text);
        };
        Resize(width, height);
        Renderer = new HeadlessRenderer(Backend);
        var go = new GameObject("Canvas");
        Canvas = go.AddComponent<Engine.Canvas>();
        go.AddComponent<RectTransform>();
    }

    public GameObject Root => Canvas.GameObject;

    public void Resize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        World.Input.ScreenSize = new Vector2(width, height);
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas when null) with its rectangle set.</summary>
    public GameObject Element(string name, GameObject? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent((parent ?? Root).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>An element whose lower-left corner sits at (x, y) from the canvas's top-left, in canvas units.</summary>
    public GameObject Box(string name, GameObject? parent, float x, float y, float w, float h)
    {
        // Anchored at the parent's top-left corner, pivot top-left: y runs down like the screen.
        return Element(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));
    }

    public T With<T>(GameObject go, Action<T>? set = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>One frame with the input changed by <paramref name="input"/> first.</summary>
    public void Step(Action<InputState>? input = null)
    {
        World.Input.BeginFrame();
        input?.Invoke(World.Input);
        Backend.Clear();
        World.Frame(1f / 60f, Renderer);
    }

    public void Frame() => Step();

    public void Move(float x, float y) => Step(s => s.MovePointer(new Vector2(x, y)));

    public void Press(float x, float y) => Step(s =>
    {
        s.MovePointer(new Vector2(x, y));
        s.KeyDown(KeyCode.Mouse0);
    });

    public void Release(float x, float y) => Step(s =>
    {
        s.MovePointer(new Vector2(x, y));
        s.KeyUp(KeyCode.Mouse0);
    });

    /// <summary>Press and release at one point (two frames).</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Type(string text) => Step(s =>
    {
        foreach (char c in text) s.Type(c);
    });

    public EventSystem Events => EventSystem.Current;
}

/// <summary>Writes every pointer event it gets as "name event" into a shared list.</summary>
internal sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Into = new();

    private void Add(string what) => Into.Add($"{Name} {what}");

    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin drag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end drag");
    public void OnDrop(PointerEventData e) => Add($"drop {e.PointerDrag?.Name}");
}
