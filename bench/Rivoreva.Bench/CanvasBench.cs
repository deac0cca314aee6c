/*
 * Builds two versions of one settings page, a canvas tree and a single OnGUI component, and runs
 * both through Measure with the same scripted pointer and keys. Measure makes a fresh world,
 * builds the page, warms it up, then counts time, bytes, layouts and clicks over the measured
 * frames. Run prints both results and judges the canvas alone; the immediate page only supplies
 * the time to compare with. The two builders place their controls at matching coordinates, and the
 * script clicks at a fixed point, so a change to one layout has to be made in all three places.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Bench;

/// <summary>
/// Per-frame cost and allocation of a canvas page of about 100 elements (rows of images, icons and
/// texts, a slider, a toggle, a drop-down list, an input field, a button) with the pointer moving
/// over it and a click every second, beside the same drawing made by one immediate-mode OnGUI
/// component in the same run. A steady frame that allocates, or a still page laid out again,
/// fails the run. Arguments: [frames=3000].
/// </summary>
public sealed class CanvasBench : IBench
{
    /// <summary>
    /// Sixty steps make one second of game time, which the 60-frame input script in Step counts on.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Rows = 30;

    public string Name => "canvas";
    public string Description => "canvas page of ~100 elements: frame cost and bytes per frame beside immediate mode (args: frames)";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        Log.ToConsole = false;
        var inv = CultureInfo.InvariantCulture;

        // The immediate page's element, layout and click counts are discarded; the figures checked
        // below come from the canvas run.
        var baseline = Measure(frames, BuildImmediate, out _, out _, out _);
        var canvas = Measure(frames, BuildCanvas, out int elements, out int rebuilds, out int clicks);

        Console.WriteLine(string.Create(inv, $"elements on the page        {elements}"));
        Console.WriteLine(string.Create(inv, $"frames measured             {frames}"));
        Console.WriteLine(string.Create(inv, $"immediate mode, same draws  {baseline.Us:F1} us/frame, {baseline.Bytes:F1} bytes/frame"));
        Console.WriteLine(string.Create(inv, $"canvas page                 {canvas.Us:F1} us/frame, {canvas.Bytes:F1} bytes/frame"));
        Console.WriteLine(string.Create(inv, $"canvas / immediate          {canvas.Us / baseline.Us:F2}"));
        Console.WriteLine(string.Create(inv, $"layouts while measuring     {rebuilds} (clicks delivered: {clicks})"));
        // Checked first, since a page that ignores its input would pass the other two tests for
        // the wrong reason. The script clicks once in 60 frames and one click is allowed to go
        // missing at the edges: 3000 frames need at least 3000 / 60 - 1 = 49.
        if (clicks < frames / 60 - 1)
        {
            Console.WriteLine("FAIL: the page did not take its clicks");
            return 1;
        }
        if (rebuilds > 0)
        {
            Console.WriteLine("FAIL: a still page was laid out again");
            return 1;
        }
        // An average, but a single allocation is enough to fail: 24 bytes over 3000 frames is
        // 0.008, above zero even though the line above prints it as 0.0.
        if (canvas.Bytes > 0)
        {
            Console.WriteLine("FAIL: the steady state allocates");
            return 1;
        }
        Console.WriteLine("ok: the steady state allocates nothing");
        return 0;
    }

    private readonly record struct Result(double Us, double Bytes);

    /// <summary>
    /// What a builder hands back to Measure. Canvas stays null for the immediate page, which then
    /// reports no layouts; Clicks is raised by the page's own button while frames run.
    /// </summary>
    private sealed class Page
    {
        public Canvas? Canvas;
        public int Elements;
        public int Clicks;
    }

    /// <summary>
    /// Runs one page from build to teardown. The build comes after the new world and input state
    /// are in place, so the page's objects are made in that world, and World.End closes it before
    /// the next run.
    /// </summary>
    private static Result Measure(int frames, Func<Page> build, out int elements, out int rebuilds, out int clicks)
    {
        var world = World.CreateNew();
        Input.State = new InputState();
        var renderer = new HeadlessRenderer(new CountingBackend());
        var page = build();
        // Shared by the warm-up and the measured frames, so the input script continues without a
        // jump between them.
        int frame = 0;
        void Step()
        {
            var s = world.Input;
            s.BeginFrame();
            // The pointer circles over the rows; every second it clicks the button.
            float a = frame * 0.05f;
            // A circle of radius 250 about (640, 360) at 0.05 radians a frame, so one turn takes
            // about 126 frames.
            s.MovePointer(new Vector2(640 + 250 * MathF.Cos(a), 360 + 250 * MathF.Sin(a)));
            int phase = frame % 60;
            // Press and release fall in separate frames, both over Apply, for the button to see a
            // whole click. Its rectangle runs from (1000, 610) to (1200, 658) on both pages, so
            // (1100, 650) lies inside; these two lines must follow if the button moves.
            if (phase == 0) { s.MovePointer(new Vector2(1100, 650)); s.KeyDown(KeyCode.Mouse0); }
            else if (phase == 1) { s.MovePointer(new Vector2(1100, 650)); s.KeyUp(KeyCode.Mouse0); }
            // And the keys move the selection between the clicks: navigation allocates nothing either.
            else if (phase == 20) s.KeyPress(KeyCode.Tab);
            else if (phase == 40) s.KeyPress(KeyCode.DownArrow);
            world.Frame(Dt, renderer);
            frame++;
        }

        // Warm up long enough for the tiered JIT to settle.
        long warm = Stopwatch.GetTimestamp();
        // Runs for at least 300 frames and at least one second, whichever ends later, so a fast
        // page still gives the JIT its time.
        for (int i = 0; i < 300 || Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.0; i++) Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The counters are read after the warm-up and subtracted at the end, so the first layout
        // and the warm-up's clicks do not count.
        int before = page.Canvas?.LayoutRebuilds ?? 0;
        int clicksBefore = page.Clicks;
        // Counts this thread's allocations only. It first holds the starting total and becomes the
        // difference after the loop.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Step();
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        elements = page.Elements;
        rebuilds = (page.Canvas?.LayoutRebuilds ?? 0) - before;
        clicks = page.Clicks - clicksBefore;
        World.End();
        return new Result(elapsed.TotalMicroseconds / frames, (double)bytes / frames);
    }

    // ---- the canvas page ----

    private static Page BuildCanvas()
    {
        // Box counts each element it makes: panel, title and list, 30 rows of three, and ten for
        // the controls, 103 in all. The root canvas object is not counted.
        var page = new Page();
        var root = new GameObject("Canvas");
        page.Canvas = root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        var panel = Box(page, root, "Panel", 240, 40, 800, 640, new Color(0.1f, 0.1f, 0.14f, 1));
        var title = Box(page, panel, "Title", 0, 0, 800, 40, Color.Clear);
        Label(title, "Settings <color=#8FB3FF>and items</color>", 24);
        var list = Box(page, panel, "List", 20, 50, 520, 560, new Color(0.05f, 0.05f, 0.07f, 1));
        list.AddComponent<RectMask>();
        var icon = Texture.Solid(new Color(0.8f, 0.7f, 0.2f, 1));
        for (int i = 0; i < Rows; i++)
        {
            // Rows are 30 apart. Row 19 starts at 4 + 19 * 30 = 574, past the list's height of
            // 560, so it and the later ones lie wholly outside the masked list yet remain part of
            // the page.
            var row = Box(page, list, "Row", 4, 4 + i * 30, 512, 28, new Color(0.12f, 0.13f, 0.18f, 1));
            var pic = Box(page, row, "Icon", 2, 2, 24, 24, Color.Clear);
            // Box gives each element a plain Image; it is removed here so the RawImage is the only
            // picture on this one.
            pic.RemoveImage();
            pic.AddComponent<RawImage>().Texture = icon;
            var text = Box(page, row, "Label", 32, 0, 470, 28, Color.Clear);
            text.RemoveImage();
            Label(text, "Item " + i.ToString(CultureInfo.InvariantCulture), 16);
        }
        var slider = Box(page, panel, "Slider", 560, 60, 220, 16, new Color(0.05f, 0.05f, 0.07f, 1));
        var fill = Box(page, slider, "Fill", 0, 0, 220, 16, new Color(0.36f, 0.5f, 0.8f, 1));
        var s = slider.AddComponent<Slider>();
        s.FillRect = fill.GetComponent<RectTransform>();
        s.Value = 0.6f;
        var toggle = Box(page, panel, "Toggle", 560, 100, 24, 24, new Color(0.05f, 0.05f, 0.07f, 1));
        var mark = Box(page, toggle, "Mark", 4, 4, 16, 16, new Color(0.36f, 0.5f, 0.8f, 1));
        var t = toggle.AddComponent<Toggle>();
        t.Graphic = mark.GetComponent<Image>();
        t.IsOn = true;
        var drop = Box(page, panel, "Quality", 560, 140, 220, 32, new Color(0.16f, 0.18f, 0.24f, 1));
        var caption = Box(page, drop, "Caption", 8, 0, 200, 32, Color.Clear);
        caption.RemoveImage();
        var d = drop.AddComponent<Dropdown>();
        d.CaptionText = Label(caption, "", 16);
        d.AddOptions(new[] { "Low", "Medium", "High" });
        var field = Box(page, panel, "Name", 560, 190, 220, 32, new Color(0.05f, 0.05f, 0.07f, 1));
        var fieldText = Box(page, field, "Text", 8, 0, 200, 32, Color.Clear);
        fieldText.RemoveImage();
        var f = field.AddComponent<InputField>();
        f.TextComponent = Label(fieldText, "", 16);
        f.Text = "Rivoreva";
        var button = Box(page, panel, "Apply", 760, 570, 200, 48, new Color(0.3f, 0.42f, 0.7f, 1));
        Label(Box(page, button, "Label", 0, 0, 200, 48, Color.Clear), "Apply", 20);
        // Measure reads this counter to prove that the scripted clicks arrive.
        button.AddComponent<Button>().OnClick.AddListener(() => page.Clicks++);
        return page;
    }

    /// <summary>
    /// Takes x and y from the parent's top left corner with y downwards, as Gui rectangles do.
    /// Anchors and pivot all sit at the top left, (0, 1), and y is negated because the canvas axis
    /// points up: y = 64 becomes an anchored position of -64.
    /// </summary>
    private static GameObject Box(Page page, GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>().Color = color;
        page.Elements++;
        return go;
    }

    private static Text Label(GameObject go, string value, int size)
    {
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleLeft;
        return t;
    }

    // ---- the same drawing in immediate mode ----

    private static Page BuildImmediate()
    {
        var page = new Page { Elements = 0 };
        // Elements is left at 0, as this page is one component and Run ignores its count.
        new GameObject("Immediate").AddComponent<ImmediatePage>().Page = page;
        return page;
    }

    private sealed class ImmediatePage : Component
    {
        public Page? Page;
        /// <summary>
        /// The style, names and icon are made once, because building them inside OnGUI would
        /// allocate on each call and spoil the comparison.
        /// </summary>
        private readonly GuiStyle label = new() { Background = Color.Clear, Alignment = TextAnchor.MiddleLeft, FontSize = 16, Padding = new RectOffset(0, 0, 0, 0) };
        private readonly string[] names = Enumerable.Range(0, Rows).Select(i => "Item " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        private readonly Texture icon = Texture.Solid(new Color(0.8f, 0.7f, 0.2f, 1));
        /// <summary>
        /// Immediate controls return their new value rather than keep it, so the component holds
        /// slider, toggle and text and passes them back in each time.
        /// </summary>
        private float slider = 0.6f;
        private bool toggle = true;
        private string text = "Rivoreva";

        protected internal override void OnGUI()
        {
            // Positions here are absolute, the sums of the canvas page's nested offsets: the list
            // at (260, 90) is the panel's (240, 40) plus (20, 50).
            Gui.DrawRect(new Rect(240, 40, 800, 640), new Color(0.1f, 0.1f, 0.14f, 1));
            Gui.Label(new Rect(240, 40, 800, 40), "Settings <color=#8FB3FF>and items</color>", label);
            Gui.DrawRect(new Rect(260, 90, 520, 560), new Color(0.05f, 0.05f, 0.07f, 1));
            // Inside the group, coordinates start at the list's corner, so the rows use the same 4
            // + i * 30 as the canvas page. The icon at x = 6 is the row's 4 plus its own 2.
            Gui.BeginGroup(new Rect(260, 90, 520, 560));
            for (int i = 0; i < Rows; i++)
            {
                Gui.DrawRect(new Rect(4, 4 + i * 30, 512, 28), new Color(0.12f, 0.13f, 0.18f, 1));
                Gui.DrawTexture(new Rect(6, 6 + i * 30, 24, 24), icon);
                Gui.Label(new Rect(36, 4 + i * 30, 470, 28), names[i], label);
            }
            Gui.EndGroup();
            slider = Gui.HorizontalSlider(new Rect(800, 100, 220, 16), slider, 0, 1);
            toggle = Gui.Toggle(new Rect(800, 140, 24, 24), toggle, "");
            Gui.Button(new Rect(800, 180, 220, 32), "Low");
            text = Gui.TextField(new Rect(800, 230, 220, 32), text);
            // Button returns true on the call that completes a click, so each click is counted
            // once.
            if (Gui.Button(new Rect(1000, 610, 200, 48), "Apply") && Page is not null) Page.Clicks++;
        }
    }

    /// <summary>Counts the drawing calls and measures text as the headless estimate does; keeps nothing.</summary>
    private sealed class CountingBackend : IGuiBackend
    {
        public long Calls;

        public void DrawTexture(Rect rect, Texture texture, Color tint, int depth) => Calls++;
        public void DrawRect(Rect rect, Color color, int depth) => Calls++;
        public void DrawText(Rect rect, string text, GuiStyle style, Color tint, int depth) => Calls++;
        /// <summary>
        /// A fixed estimate from length and size: 10 characters at size 16 measure 88 by 18.4.
        /// </summary>
        public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.15f);
    }
}

internal static class BenchObjects
{
    /// <summary>Takes the plain image off an element that shows something else.</summary>
    public static void RemoveImage(this GameObject go)
    {
        var img = go.GetComponent<Image>();
        // Destroyed at once rather than at the end of a frame, since the builders add the
        // replacement component straight afterwards. An element without an Image is left as it is.
        if (img is not null) EngineObject.DestroyImmediate(img);
    }
}
