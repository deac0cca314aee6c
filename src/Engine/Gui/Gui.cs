using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The immediate-mode interface, used from components' OnGUI. Each call records what to draw with
/// the current <see cref="Depth"/>; when the frame's interface ends the records are drawn sorted by
/// depth, lowest first, so a higher depth draws in front (ties keep call order).
/// <para>
/// Controls answer the pointer even when headless. A button is clicked in the frame the primary
/// pointer goes down on it (not on release), and only the topmost control under the pointer takes
/// a press: one of higher depth, or of the same depth drawn later, as seen in the previous frame.
/// Rectangles are in pixels from the top-left of the screen, relative to the enclosing group or
/// scroll view.
/// </para>
/// </summary>
public static class Gui
{
    internal enum CommandKind : byte { Rect, Texture, Text, Blur }

    internal struct Command
    {
        public CommandKind Kind;
        public Rect Rect;
        public Rect Clip;
        public bool Clipped;
        public Texture? Texture;
        public Rect Source;
        public Color Color;
        public string? Text;
        public TextAnchor Alignment;
        public int FontSize;
        public Color TextColor;
        public bool WordWrap;
        public bool RichText;
        public int PadLeft, PadRight, PadTop, PadBottom;
        public int Depth;
        public int Seq;
    }

    internal struct Hit
    {
        public int Depth;
        public int Seq;
        public Rect Rect;
    }

    internal struct Layer
    {
        public Vector2 Origin;
        public Rect Clip;
        public bool Clipped;
    }

    private const float ScrollbarSize = 14f;
    private const float WheelStep = 30f;
    private const float SliderThumb = 12f;

    /// <summary>The interface state of one world: what this frame recorded, focus, drags, colours.</summary>
    internal sealed class Context
    {
        public readonly GuiSkin DefaultSkin = new();
        public readonly List<Command> Commands = new();
        public readonly Stack<Layer> Layers = new();
        public readonly GuiStyle Scratch = new();
        public List<Hit> Hits = new();
        public List<Hit> PreviousHits = new();
        public Layer Layer;
        public bool FrameOpen;
        public int FrameStamp = int.MinValue;
        public int Seq;
        public bool PointerUsed;
        /// <summary>The pointer is over a canvas drawn above this interface: its presses are the canvas's.</summary>
        public bool CanvasHasPointer;
        public bool FocusClaimed;
        public int TextFields, Sliders, ScrollViews;
        public int FocusedField = -1;
        public int DraggingSlider = -1;
        public int DraggingScroll = -1;
        public bool DraggingVertical;
        public float DragGrab;
        public IGuiBackend? Backend;
        public int Depth;
        public Color Color = Color.White;
        public Color BackgroundColor = Color.White;
        public Color ContentColor = Color.White;
        public bool Enabled = true;
        public bool Changed;
        public GuiSkin? Skin;
        public Action? Drawing;
    }

    private static readonly Comparison<Command> byDepth = static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq);

    private static Context S => World.Current.Gui;
    private static GuiSkin defaultSkin => S.DefaultSkin;
    private static List<Command> commands => S.Commands;
    private static Stack<Layer> layers => S.Layers;
    private static GuiStyle scratch => S.Scratch;
    private static ref List<Hit> hits => ref S.Hits;
    private static ref List<Hit> previousHits => ref S.PreviousHits;
    private static ref Layer layer => ref S.Layer;
    private static ref bool frameOpen => ref S.FrameOpen;
    private static ref int frameStamp => ref S.FrameStamp;
    private static ref int seq => ref S.Seq;
    private static ref bool pointerUsed => ref S.PointerUsed;
    private static ref bool focusClaimed => ref S.FocusClaimed;
    private static ref int textFields => ref S.TextFields;
    private static ref int sliders => ref S.Sliders;
    private static ref int scrollViews => ref S.ScrollViews;
    private static ref int focusedField => ref S.FocusedField;
    private static ref int draggingSlider => ref S.DraggingSlider;
    private static ref int draggingScroll => ref S.DraggingScroll;
    private static ref bool draggingVertical => ref S.DraggingVertical;
    private static ref float dragGrab => ref S.DragGrab;

    public static IGuiBackend? Backend
    {
        get => S.Backend;
        set => S.Backend = value;
    }

    public static int Depth
    {
        get => S.Depth;
        set => S.Depth = value;
    }

    /// <summary>Tints everything drawn (text, boxes and pictures).</summary>
    public static Color Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    /// <summary>Tints the backgrounds of boxes and controls.</summary>
    public static Color BackgroundColor
    {
        get => S.BackgroundColor;
        set => S.BackgroundColor = value;
    }

    /// <summary>Tints text.</summary>
    public static Color ContentColor
    {
        get => S.ContentColor;
        set => S.ContentColor = value;
    }

    /// <summary>While false, controls are drawn faded and ignore the pointer and keyboard.</summary>
    public static bool Enabled
    {
        get => S.Enabled;
        set => S.Enabled = value;
    }

    /// <summary>Set when a control changed its value (click, typing, dragging) since it was last cleared.</summary>
    public static bool Changed
    {
        get => S.Changed;
        set => S.Changed = value;
    }

    public static GuiSkin? Skin
    {
        get => S.Skin;
        set => S.Skin = value;
    }

    public static GuiSkin CurrentSkin => Skin.Alive() ? Skin! : defaultSkin;
    public static GuiSkin DefaultSkin => defaultSkin;

    /// <summary>
    /// Raised at the end of each interface frame, before anything is drawn: other interface
    /// layers (canvases) add their drawing here through the same calls, at their own depths, so
    /// everything is drawn in one depth order. Listeners belong to the current world.
    /// </summary>
    public static event Action? Drawing
    {
        add => S.Drawing += value;
        remove => S.Drawing -= value;
    }

    /// <summary>Which text field has the keyboard (by order of drawing), -1 for none.</summary>
    public static int FocusedTextField => focusedField;

    // ---- the frame ----

    /// <summary>
    /// Starts the frame's interface: state that lives for one frame (depth, colours, skin, groups,
    /// control counters) is reset. Hosts call it before the OnGUI pass; without a host the first
    /// interface call of a new frame does it.
    /// </summary>
    public static void BeginFrame()
    {
        if (frameOpen) EndFrame();
        frameOpen = true;
        frameStamp = Time.FrameCount;
        commands.Clear();
        hits.Clear();
        layers.Clear();
        layer = default;
        seq = 0;
        pointerUsed = S.CanvasHasPointer;
        focusClaimed = false;
        textFields = sliders = scrollViews = 0;
        Depth = 0;
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
        Skin = null;
    }

    /// <summary>Ends the frame's interface: draws the records by depth into <see cref="Backend"/>.</summary>
    public static void EndFrame()
    {
        if (!frameOpen) return;
        if (S.Drawing is { } drawing)
        {
            try
            {
                drawing();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface layer");
            }
            layers.Clear();
            layer = default;
        }
        frameOpen = false;
        if (Input.GetMouseButtonDown(0) && !focusClaimed) focusedField = -1;
        if (focusedField >= textFields) focusedField = -1;
        if (!Input.GetMouseButton(0))
        {
            draggingSlider = -1;
            draggingScroll = -1;
        }
        (previousHits, hits) = (hits, previousHits);
        hits.Clear();
        var backend = Backend;
        if (backend is not null && commands.Count > 0) Replay(backend);
    }

    private static void Replay(IGuiBackend backend)
    {
        commands.Sort(byDepth);
        bool clipped = false;
        Rect clip = default;
        backend.SetClip(null);
        foreach (var c in commands)
        {
            if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
            {
                clipped = c.Clipped;
                clip = c.Clip;
                backend.SetClip(clipped ? clip : null);
            }
            switch (c.Kind)
            {
                case CommandKind.Rect:
                    backend.DrawRect(c.Rect, c.Color, c.Depth);
                    break;
                case CommandKind.Texture:
                    if (c.Texture is null || c.Texture.IsDestroyed) break;
                    if (c.Source == new Rect(0, 0, 1, 1)) backend.DrawTexture(c.Rect, c.Texture, c.Color, c.Depth);
                    else backend.DrawTextureRegion(c.Rect, c.Texture, c.Source, c.Color, c.Depth);
                    break;
                case CommandKind.Blur:
                    backend.DrawBlurredBackground(c.Rect, c.Color, c.Depth);
                    break;
                case CommandKind.Text:
                    scratch.Alignment = c.Alignment;
                    scratch.FontSize = c.FontSize;
                    scratch.TextColor = c.TextColor;
                    scratch.WordWrap = c.WordWrap;
                    scratch.RichText = c.RichText;
                    scratch.Padding.Left = c.PadLeft; scratch.Padding.Right = c.PadRight;
                    scratch.Padding.Top = c.PadTop; scratch.Padding.Bottom = c.PadBottom;
                    backend.DrawText(c.Rect, c.Text ?? "", scratch, c.Color, c.Depth);
                    break;
            }
        }
        if (clipped) backend.SetClip(null);
    }

    private static void Touch()
    {
        if (!frameOpen || frameStamp != Time.FrameCount) BeginFrame();
    }

    /// <summary>Text size in pixels with the window's font (an estimate when headless).</summary>
    public static Vector2 MeasureText(string text, int fontSize)
        => Backend?.MeasureText(text ?? "", fontSize) ?? EstimateText(text ?? "", fontSize);

    internal static Vector2 EstimateText(string text, int fontSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            if (++run > longest) longest = run;
        }
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.15f);
    }

    // ---- drawing records ----

    private static Rect ToScreen(Rect r) => r.Offset(layer.Origin);

    private static Rect Visible(Rect screen) => layer.Clipped ? screen.Intersect(layer.Clip) : screen;

    private static Color Faded(Color c) => Enabled ? c : c.WithAlpha(c.A * 0.5f);

    private static void Record(Command c)
    {
        c.Depth = Depth;
        c.Seq = seq++;
        c.Clip = layer.Clip;
        c.Clipped = layer.Clipped;
        commands.Add(c);
    }

    private static void RecordRect(Rect screen, Color color)
    {
        if (color.A <= 0f) return;
        Record(new Command { Kind = CommandKind.Rect, Rect = screen, Color = Faded(color) });
    }

    private static void RecordTexture(Rect screen, Texture texture, Rect source, Color tint)
        => Record(new Command { Kind = CommandKind.Texture, Rect = screen, Texture = texture, Source = source, Color = Faded(tint) });

    private static void RecordBackground(Rect screen, GuiStyle style, float shade = 1f)
    {
        var tint = BackgroundColor * Color;
        if (shade != 1f) tint = new Color(tint.R * shade, tint.G * shade, tint.B * shade, tint.A);
        if (style.BackgroundTexture.Alive()) RecordTexture(screen, style.BackgroundTexture!, new Rect(0, 0, 1, 1), tint);
        else RecordRect(screen, style.Background * tint);
    }

    private static void RecordText(Rect screen, string? text, GuiStyle style, bool rich = true)
    {
        if (string.IsNullOrEmpty(text)) return;
        var p = style.Padding ?? new RectOffset();
        Record(new Command
        {
            Kind = CommandKind.Text,
            Rect = screen,
            Text = text,
            Alignment = style.Alignment,
            FontSize = style.FontSize > 0 ? style.FontSize : CurrentSkin.DefaultFontSize,
            TextColor = style.TextColor * ContentColor,
            WordWrap = style.WordWrap,
            RichText = rich && style.RichText,
            PadLeft = p.Left, PadRight = p.Right, PadTop = p.Top, PadBottom = p.Bottom,
            Color = Faded(Color),
        });
    }

    // ---- hit testing ----

    /// <summary>True when the pointer is over this control and no control drawn above it in the last frame is.</summary>
    private static bool IsTopmost(Rect screen)
    {
        var p = Input.PointerPosition;
        var vis = Visible(screen);
        if (!vis.Contains(p)) return false;
        int mine = -1;
        foreach (var h in previousHits)
        {
            if (h.Depth == Depth && h.Rect == vis) { mine = h.Seq; break; }
        }
        foreach (var h in previousHits)
        {
            if (!h.Rect.Contains(p)) continue;
            if (h.Depth > Depth) return false;
            if (h.Depth == Depth && mine >= 0 && h.Seq > mine) return false;
        }
        return true;
    }

    private static bool Interactive(Rect screen)
    {
        var vis = Visible(screen);
        bool hot = Enabled && IsTopmost(screen);
        hits.Add(new Hit { Depth = Depth, Seq = seq, Rect = vis });
        return hot;
    }

    private static bool TakePress(bool hot)
    {
        if (!hot || pointerUsed || !Input.GetMouseButtonDown(0)) return false;
        pointerUsed = true;
        return true;
    }

    // ---- pictures, labels, boxes ----

    public static void DrawTexture(Rect rect, Texture? texture) => DrawTexture(rect, texture, ScaleMode.StretchToFill);

    public static void DrawTexture(Rect rect, Texture? texture, ScaleMode scaleMode, bool alphaBlend = true, float imageAspect = 0f)
    {
        _ = alphaBlend;
        if (!texture.Alive()) return;
        Touch();
        var screen = ToScreen(rect);
        var source = new Rect(0, 0, 1, 1);
        float aspect = imageAspect > 0f ? imageAspect : texture!.Width / (float)texture.Height;
        float rectAspect = rect.Height > 0 ? rect.Width / rect.Height : aspect;
        switch (scaleMode)
        {
            case ScaleMode.ScaleToFit:
                if (rectAspect > aspect)
                {
                    float w = screen.Height * aspect;
                    screen = new Rect(screen.X + (screen.Width - w) / 2f, screen.Y, w, screen.Height);
                }
                else
                {
                    float h = screen.Width / aspect;
                    screen = new Rect(screen.X, screen.Y + (screen.Height - h) / 2f, screen.Width, h);
                }
                break;
            case ScaleMode.ScaleAndCrop:
                if (rectAspect > aspect)
                {
                    float f = aspect / rectAspect;
                    source = new Rect(0, (1 - f) / 2f, 1, f);
                }
                else
                {
                    float f = rectAspect / aspect;
                    source = new Rect((1 - f) / 2f, 0, f, 1);
                }
                break;
        }
        RecordTexture(screen, texture!, source, Color);
    }

    /// <summary>
    /// The blurred 3D view over <paramref name="rect"/>, multiplied by <paramref name="tint"/>:
    /// the picture this frame's 3D pass made while <see cref="BackgroundBlur.Active"/>, or a
    /// plain dimming where there is none.
    /// </summary>
    public static void DrawBlurredBackground(Rect rect, Color tint)
    {
        Touch();
        Record(new Command { Kind = CommandKind.Blur, Rect = ToScreen(rect), Color = tint * Color });
    }

    /// <summary>A filled rectangle in <paramref name="color"/> (tinted by <see cref="Color"/>).</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        Touch();
        RecordRect(ToScreen(rect), color * Color);
    }

    /// <summary>Part of a picture: <paramref name="texCoords"/> in 0..1, origin top-left.</summary>
    public static void DrawTextureWithTexCoords(Rect rect, Texture? texture, Rect texCoords)
    {
        if (!texture.Alive()) return;
        Touch();
        RecordTexture(ToScreen(rect), texture!, texCoords, Color);
    }

    public static void Label(Rect rect, string? text) => Label(rect, text, CurrentSkin.Label);

    public static void Label(Rect rect, string? text, GuiStyle style)
    {
        Touch();
        var screen = ToScreen(rect);
        if (style.BackgroundTexture.Alive() || style.Background.A > 0f) RecordBackground(screen, style);
        RecordText(screen, text, style);
    }

    public static void Label(Rect rect, Texture? image)
    {
        if (image.Alive()) DrawTexture(rect, image, ScaleMode.ScaleToFit);
    }

    public static void Box(Rect rect, string? text) => Box(rect, text, CurrentSkin.Box);

    public static void Box(Rect rect, string? text, GuiStyle style)
    {
        Touch();
        var screen = ToScreen(rect);
        RecordBackground(screen, style);
        RecordText(screen, text, style);
    }

    public static void Box(Rect rect, Texture? image)
    {
        Box(rect, "", CurrentSkin.Box);
        if (image.Alive()) DrawTexture(rect, image, ScaleMode.ScaleToFit);
    }

    // ---- buttons and toggles ----

    /// <summary>Draws a button; true in the frame the pointer goes down on it.</summary>
    public static bool Button(Rect rect, string? text) => Button(rect, text, CurrentSkin.Button);

    public static bool Button(Rect rect, string? text, GuiStyle style) => ButtonCore(rect, text, null, style, repeat: false);

    /// <summary>A picture button: the picture fitted inside the button.</summary>
    public static bool Button(Rect rect, Texture? image) => Button(rect, image, CurrentSkin.Button);

    public static bool Button(Rect rect, Texture? image, GuiStyle style) => ButtonCore(rect, null, image, style, repeat: false);

    /// <summary>True in every frame the pointer is held down on it.</summary>
    public static bool RepeatButton(Rect rect, string? text) => RepeatButton(rect, text, CurrentSkin.Button);

    public static bool RepeatButton(Rect rect, string? text, GuiStyle style) => ButtonCore(rect, text, null, style, repeat: true);

    private static bool ButtonCore(Rect rect, string? text, Texture? image, GuiStyle style, bool repeat)
    {
        Touch();
        var screen = ToScreen(rect);
        bool hot = Interactive(screen);
        bool result;
        if (repeat)
        {
            result = hot && Input.GetMouseButton(0);
            if (result && Input.GetMouseButtonDown(0)) pointerUsed = true;
        }
        else result = TakePress(hot);
        RecordBackground(screen, style, !hot ? 1f : Input.GetMouseButton(0) ? 0.8f : 1.25f);
        if (image.Alive())
        {
            var inner = style.Padding?.Remove(rect) ?? rect;
            DrawTexture(inner, image, ScaleMode.ScaleToFit);
        }
        RecordText(screen, text, style);
        if (result) Changed = true;
        return result;
    }

    /// <summary>A check box with a caption; a press flips the value.</summary>
    public static bool Toggle(Rect rect, bool value, string? text) => Toggle(rect, value, text, CurrentSkin.Toggle);

    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle style)
    {
        Touch();
        var screen = ToScreen(rect);
        bool hot = Interactive(screen);
        if (TakePress(hot))
        {
            value = !value;
            Changed = true;
        }
        float box = MathF.Min(16f, screen.Height);
        var boxRect = new Rect(screen.X + 2, screen.Y + (screen.Height - box) / 2f, box, box);
        RecordBackground(boxRect, style, hot ? 1.25f : 1f);
        if (value)
        {
            var check = new Rect(boxRect.X + 4, boxRect.Y + 4, box - 8, box - 8);
            RecordRect(check, style.TextColor * ContentColor * Color);
        }
        RecordText(screen, text, style);
        return value;
    }

    // ---- text fields ----

    /// <summary>
    /// An editable line of text. A press on it gives it the keyboard; typed characters
    /// (<see cref="Input.InputString"/>) are added and a backspace ('\b') removes the last one.
    /// A press anywhere else takes the keyboard away.
    /// </summary>
    public static string TextField(Rect rect, string? text) => TextField(rect, text, -1, CurrentSkin.TextField);

    public static string TextField(Rect rect, string? text, int maxLength) => TextField(rect, text, maxLength, CurrentSkin.TextField);

    public static string TextField(Rect rect, string? text, GuiStyle style) => TextField(rect, text, -1, style);

    public static string TextField(Rect rect, string? text, int maxLength, GuiStyle style)
    {
        Touch();
        text ??= "";
        int id = textFields++;
        var screen = ToScreen(rect);
        bool hot = Interactive(screen);
        if (TakePress(hot))
        {
            focusedField = id;
            focusClaimed = true;
        }
        bool focused = focusedField == id && Enabled;
        if (focused)
        {
            var edited = ApplyTyping(text, Input.InputString, maxLength);
            if (!ReferenceEquals(edited, text))
            {
                text = edited;
                Changed = true;
            }
        }
        RecordBackground(screen, style, focused ? 1.2f : 1f);
        bool caret = focused && ((int)(Time.RealtimeSinceStartup * 2f) & 1) == 0;
        var shown = caret ? text + "|" : text;
        int size = style.FontSize > 0 ? style.FontSize : CurrentSkin.DefaultFontSize;
        var inner = style.Padding?.Remove(screen) ?? screen;
        // A long text shows its end, where typing happens.
        if (focused && MeasureText(shown, size).X > inner.Width) style = WithAlignment(style, TextAnchor.MiddleRight);
        var prevLayer = layer;
        layer.Clip = Visible(screen);
        layer.Clipped = true;
        RecordText(screen, shown, style, rich: false);
        layer = prevLayer;
        return text;
    }

    private static GuiStyle WithAlignment(GuiStyle s, TextAnchor a)
    {
        var c = s.Copy();
        c.Alignment = a;
        return c;
    }

    /// <summary>Applies typed characters to a line of text: printable characters are added, '\b' deletes.</summary>
    public static string ApplyTyping(string text, string typed, int maxLength = -1)
    {
        if (string.IsNullOrEmpty(typed)) return text;
        var sb = new System.Text.StringBuilder(text);
        bool changed = false;
        foreach (char ch in typed)
        {
            if (ch == '\b')
            {
                if (sb.Length == 0) continue;
                int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                sb.Length -= cut;
                changed = true;
            }
            else if (!char.IsControl(ch) && (maxLength < 0 || sb.Length < maxLength))
            {
                sb.Append(ch);
                changed = true;
            }
        }
        return changed ? sb.ToString() : text;
    }

    // ---- sliders ----

    /// <summary>A slider between <paramref name="left"/> and <paramref name="right"/>; pressing or dragging on it moves the value.</summary>
    public static float HorizontalSlider(Rect rect, float value, float left, float right)
        => HorizontalSlider(rect, value, left, right, CurrentSkin.HorizontalSlider, CurrentSkin.SliderThumb);

    public static float HorizontalSlider(Rect rect, float value, float left, float right, GuiStyle slider, GuiStyle thumb)
    {
        Touch();
        int id = sliders++;
        var screen = ToScreen(rect);
        bool hot = Interactive(screen);
        if (TakePress(hot)) draggingSlider = id;
        float lo = MathF.Min(left, right), hi = MathF.Max(left, right);
        value = MathX.Clamp(value, lo, hi);
        float travel = MathF.Max(1f, screen.Width - SliderThumb);
        if (draggingSlider == id && Enabled && Input.GetMouseButton(0))
        {
            float t = MathX.Clamp01((Input.PointerPosition.X - screen.X - SliderThumb / 2f) / travel);
            float v = left + (right - left) * t;
            if (v != value)
            {
                value = v;
                Changed = true;
            }
        }
        float at = right == left ? 0f : (value - left) / (right - left);
        float trackH = MathF.Max(4f, screen.Height / 3f);
        RecordBackground(new Rect(screen.X, screen.Y + (screen.Height - trackH) / 2f, screen.Width, trackH), slider);
        RecordBackground(new Rect(screen.X + at * travel, screen.Y, SliderThumb, screen.Height), thumb, hot || draggingSlider == id ? 1.25f : 1f);
        return value;
    }

    // ---- groups and scroll views ----

    /// <summary>Starts a group: what follows is placed relative to its corner and clipped to it.</summary>
    public static void BeginGroup(Rect position) => BeginGroup(position, null, null);

    public static void BeginGroup(Rect position, string? text, GuiStyle? style)
    {
        Touch();
        var screen = ToScreen(position);
        if (style is not null) Box(position, text, style);
        layers.Push(layer);
        layer = new Layer { Origin = screen.Position, Clip = Visible(screen), Clipped = true };
    }

    public static void EndGroup()
    {
        if (layers.Count == 0)
        {
            Log.Error("Gui.EndGroup without a matching BeginGroup.");
            return;
        }
        layer = layers.Pop();
    }

    /// <summary>
    /// Starts a scrolling area: <paramref name="position"/> is what shows, <paramref name="viewRect"/>
    /// the size of the content. The wheel over it or its bars scroll it; returns the new position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        Touch();
        int id = scrollViews++;
        var screen = ToScreen(position);
        bool needV = alwaysShowVertical || viewRect.Height > position.Height;
        bool needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? ScrollbarSize : 0);
        if (needH && !needV) needV = viewRect.Height > position.Height - ScrollbarSize;
        float clipW = MathF.Max(0, position.Width - (needV ? ScrollbarSize : 0));
        float clipH = MathF.Max(0, position.Height - (needH ? ScrollbarSize : 0));
        float maxX = MathF.Max(0, viewRect.Width - clipW), maxY = MathF.Max(0, viewRect.Height - clipH);
        var scroll = scrollPosition;
        var p = Input.PointerPosition;

        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0f && Enabled && Visible(screen).Contains(p) && !CoveredFromAbove(p))
        {
            if (maxY > 0) scroll.Y -= wheel * WheelStep;
            else if (maxX > 0) scroll.X -= wheel * WheelStep;
        }

        var skin = CurrentSkin;
        if (needV)
        {
            var track = new Rect(screen.X + clipW, screen.Y, ScrollbarSize, clipH);
            scroll.Y = Scrollbar(id, true, track, scroll.Y, maxY, clipH, viewRect.Height, skin);
        }
        if (needH)
        {
            var track = new Rect(screen.X, screen.Y + clipH, clipW, ScrollbarSize);
            scroll.X = Scrollbar(id, false, track, scroll.X, maxX, clipW, viewRect.Width, skin);
        }
        scroll.X = MathX.Clamp(scroll.X, 0, maxX);
        scroll.Y = MathX.Clamp(scroll.Y, 0, maxY);
        if (scroll != scrollPosition) Changed = true;

        layers.Push(layer);
        var area = new Rect(screen.X, screen.Y, clipW, clipH);
        layer = new Layer { Origin = screen.Position - scroll, Clip = Visible(area), Clipped = true };
        return scroll;
    }

    public static void EndScrollView() => EndGroup();

    private static float Scrollbar(int id, bool vertical, Rect track, float value, float max, float visible, float content, GuiSkin skin)
    {
        float length = vertical ? track.Height : track.Width;
        float thumbLen = content <= 0 ? length : MathF.Max(20f, length * MathF.Min(1f, visible / content));
        float room = MathF.Max(1f, length - thumbLen);
        float at = max > 0 ? value / max * room : 0f;
        var thumb = vertical
            ? new Rect(track.X, track.Y + at, track.Width, thumbLen)
            : new Rect(track.X + at, track.Y, thumbLen, track.Height);
        bool hot = Interactive(track);
        var p = Input.PointerPosition;
        float along = vertical ? p.Y - track.Y : p.X - track.X;
        if (TakePress(hot))
        {
            if (Visible(thumb).Contains(p))
            {
                draggingScroll = id;
                draggingVertical = vertical;
                dragGrab = along - at;
            }
            else value += (along < at ? -visible : visible);
        }
        if (draggingScroll == id && draggingVertical == vertical && Input.GetMouseButton(0))
            value = MathX.Clamp01((along - dragGrab) / room) * max;
        value = MathX.Clamp(value, 0, max);
        at = max > 0 ? value / max * room : 0f;
        thumb = vertical
            ? new Rect(track.X, track.Y + at, track.Width, thumbLen)
            : new Rect(track.X + at, track.Y, thumbLen, track.Height);
        RecordBackground(track, skin.Scrollbar);
        RecordBackground(thumb, skin.ScrollbarThumb, hot ? 1.2f : 1f);
        return value;
    }

    private static bool CoveredFromAbove(Vector2 p)
    {
        foreach (var h in previousHits)
            if (h.Depth > Depth && h.Rect.Contains(p)) return true;
        return false;
    }

    // ---- tests and tools ----

    /// <summary>Forgets all interface state (focus, drags, last frame's controls); for tests.</summary>
    public static void Reset()
    {
        frameOpen = false;
        commands.Clear();
        hits.Clear();
        previousHits.Clear();
        layers.Clear();
        layer = default;
        focusedField = -1;
        draggingSlider = -1;
        draggingScroll = -1;
        Changed = false;
        Depth = 0;
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
        Skin = null;
    }
}
