using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>When the on-screen controls answer the pointer.</summary>
public enum TouchControlsMode
{
    /// <summary>While the system cursor is free; drawn faint and left alone while it is locked for mouse look.</summary>
    Auto,
    /// <summary>Always, even with a locked cursor.</summary>
    Always,
    /// <summary>Never, and nothing is drawn.</summary>
    Hidden,
}

/// <summary>Whether the player sees the on-screen controls (a player setting, for every <see cref="TouchControls"/>).</summary>
public enum TouchControlsVisibility
{
    /// <summary>As each component's <see cref="TouchControls.Mode"/> says (the engine's default).</summary>
    Always,
    /// <summary>Hidden until the first press on the stick area, then shown for the rest of the run.</summary>
    Automatic,
    Never,
}

/// <summary>
/// The on-screen joystick and buttons of a phone game, worked with the pointer: a move stick
/// bottom-left feeding the axes "Horizontal" and "Vertical", a look pad over the right half
/// feeding "Mouse X touch" and "Mouse Y touch" (screen pixels dragged per frame, measured on the
/// reference screen), and buttons bottom-right that hold input buttons by name. The desktop
/// mouse look is added to the look axes too, so game code reads one pair of look axes whatever
/// the player uses.
/// <para>
/// It reads the pointer in its Update, so it must run before the components that read the axes:
/// place it in the level (or on an object that survives from the menu), where it is created
/// before the player's character is spawned. There is one pointer, so the stick and the look pad
/// are worked one at a time.
/// </para>
/// <para>
/// With the cursor locked for mouse look the pointer sits pinned at the window centre and the
/// mouse buttons fire and aim, so in <see cref="TouchControlsMode.Auto"/> the controls then only
/// show faintly where they are and ignore the pointer; keys, mouse and scripted buttons still work.
/// </para>
/// </summary>
public sealed class TouchControls : Component
{
    public TouchControlsMode Mode = TouchControlsMode.Auto;
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public string LookXAxis = "Mouse X touch";
    public string LookYAxis = "Mouse Y touch";
    /// <summary>Reference-screen pixels from the stick's centre to full deflection.</summary>
    public float StickRadius = ProjectSettings.Current.TouchStickRadius;
    /// <summary>Reference-screen pixels between the stick and the screen's edges.</summary>
    public float StickMargin = ProjectSettings.Current.TouchStickMargin;
    /// <summary>Look axis units per reference-screen pixel dragged.</summary>
    public float LookSpeed = 1f;
    /// <summary>The desktop mouse look ("Mouse X", "Mouse Y" in pixels) is added to the look axes.</summary>
    public bool MouseLook = true;
    public float ActiveOpacity = 0.6f;
    public float PassiveOpacity = 0.22f;
    public TouchButton[] Buttons = DefaultButtons();

    private enum Grab { None, Stick, Look, Button }

    private Grab grab;
    private int grabbedButton = -1;
    private string grabbedName = "";
    private Vector2 stickCenter;
    private Vector2 lastPointer;
    private Vector2 stick;
    private Vector2 look;
    private int lockedFrames;
    private TouchLayout cachedLayout;
    private bool layoutBuilt;
    private float layoutStickRadius;
    private float layoutStickMargin;

    // Locking the cursor warps the pointer to the window's centre, which the window reports as
    // one big mouse movement in the frame after the lock: not a look.
    private const int SettleFramesAfterLock = 2;

    private static Texture? disc;
    private static Texture? ring;
    private static readonly GuiStyle labelStyle = new() { Alignment = TextAnchor.MiddleCenter, Background = Color.Clear, Padding = new RectOffset(0, 0, 0, 0) };

    /// <summary>The project's on-screen buttons (content/project.yaml), copied.</summary>
    public static TouchButton[] DefaultButtons() =>
        [.. ProjectSettings.Current.TouchButtons.Select(b => new TouchButton(b.Name, b.Label, b.Offset, b.Radius, b.Corner))];

    private sealed class Shown
    {
        public TouchControlsVisibility Visibility;
        public bool Revealed;
    }

    private static Shown Seen => World.Current.GetService(static _ => new Shown());

    /// <summary>
    /// The player's choice: automatic (a keyboard-and-mouse player never sees them; a press on the
    /// stick area shows them), always or never (no drawing and no pointer input).
    /// </summary>
    public static TouchControlsVisibility Visibility
    {
        get => Seen.Visibility;
        set => Seen.Visibility = value;
    }

    /// <summary>True once a press on the stick area has shown the automatic controls in this run.</summary>
    public static bool Revealed => Seen.Revealed;

    /// <summary>The controls are drawn this frame.</summary>
    public bool Visible => Mode != TouchControlsMode.Hidden && Visibility switch
    {
        TouchControlsVisibility.Never => false,
        TouchControlsVisibility.Automatic => Seen.Revealed,
        _ => true,
    };

    /// <summary>The controls answer the pointer this frame.</summary>
    public bool Accepting => Visibility != TouchControlsVisibility.Never && (Mode == TouchControlsMode.Always
        || (Mode == TouchControlsMode.Auto && Cursor.LockState != CursorLockMode.Locked));

    public TouchLayout Layout
    {
        get
        {
            // The layout copies the button list; it is rebuilt only when something it was made from changes,
            // so the per-frame reads allocate nothing.
            if (!layoutBuilt || cachedLayout.Width != Screen.Width || cachedLayout.Height != Screen.Height
                || layoutStickRadius != StickRadius || layoutStickMargin != StickMargin || !SameButtons(cachedLayout))
            {
                cachedLayout = new TouchLayout(Screen.Width, Screen.Height, StickRadius, StickMargin, Buttons);
                layoutStickRadius = StickRadius;
                layoutStickMargin = StickMargin;
                layoutBuilt = true;
            }
            return cachedLayout;
        }
    }

    private bool SameButtons(in TouchLayout built)
    {
        var buttons = Buttons;
        int count = buttons is null ? 0 : buttons.Length;
        if (built.ButtonCount != count) return false;
        for (int i = 0; i < count; i++)
            if (!ReferenceEquals(built.Button(i), buttons![i])) return false;
        return true;
    }

    /// <summary>The stick's value this frame: x right, y forward, length at most 1.</summary>
    public Vector2 Stick => stick;

    /// <summary>The button held through the pointer, or "".</summary>
    public string HeldButton => grab == Grab.Button ? grabbedName : "";

    protected internal override void Update()
    {
        var layout = Layout;
        look = Vector2.Zero;
        lockedFrames = Cursor.LockState == CursorLockMode.Locked ? lockedFrames + 1 : 0;
        if (!Accepting)
        {
            Release();
        }
        else
        {
            var p = Input.PointerPosition;
            if (grab != Grab.None && !Input.GetMouseButton(0)) Release();
            // A press on a canvas element is the interface's, not a stick's or button's under it.
            if (grab == Grab.None && Input.GetMouseButtonDown(0) && !EventSystem.PointerOverCanvas) Begin(layout, p);
            if (grab == Grab.Stick) stick = layout.StickValue(stickCenter, p);
            else if (grab == Grab.Look) look = new Vector2(p.X - lastPointer.X, lastPointer.Y - p.Y) / layout.Scale * LookSpeed;
            lastPointer = p;
        }
        WriteAxes();
    }

    protected internal override void OnDisable()
    {
        Release();
        look = Vector2.Zero;
        WriteAxes(includeMouse: false);
    }

    private void Begin(in TouchLayout layout, Vector2 p)
    {
        if (Visibility == TouchControlsVisibility.Automatic && !Seen.Revealed)
        {
            // Hidden controls take nothing but the press that shows them; a desktop click on the
            // look pad or a button spot stays the mouse's.
            if (!layout.InStickZone(p)) return;
            Seen.Revealed = true;
        }
        int b = layout.ButtonAt(p);
        if (b >= 0)
        {
            grab = Grab.Button;
            grabbedButton = b;
            grabbedName = layout.Button(b).Name ?? "";
            if (grabbedName.Length > 0) Input.State.ButtonDown(grabbedName);
        }
        else if (layout.InStickZone(p))
        {
            grab = Grab.Stick;
            // A press on the stick grabs it where it rests; a press elsewhere in its zone moves it under the finger.
            stickCenter = Vector2.Distance(p, layout.StickRest) <= layout.StickRadius ? layout.StickRest : p;
        }
        else if (layout.InLookZone(p))
        {
            grab = Grab.Look;
        }
        lastPointer = p;
    }

    private void Release()
    {
        if (grab == Grab.Button && grabbedName.Length > 0) Input.State.ButtonUp(grabbedName);
        grab = Grab.None;
        grabbedButton = -1;
        grabbedName = "";
        stick = Vector2.Zero;
    }

    private void WriteAxes(bool includeMouse = true)
    {
        var state = Input.State;
        state.SetVirtualAxis(HorizontalAxis, stick.X);
        state.SetVirtualAxis(VerticalAxis, stick.Y);
        var l = look;
        bool settling = lockedFrames > 0 && lockedFrames <= SettleFramesAfterLock;
        if (includeMouse && MouseLook && !settling)
        {
            l.X += Input.GetAxis("Mouse X") / Input.MouseAxisScale;
            l.Y += Input.GetAxis("Mouse Y") / Input.MouseAxisScale;
        }
        state.SetVirtualAxis(LookXAxis, l.X);
        state.SetVirtualAxis(LookYAxis, l.Y);
    }

    protected internal override void OnGUI()
    {
        if (!Visible) return;
        var layout = Layout;
        float alpha = Accepting ? ActiveOpacity : PassiveOpacity;
        // The group opens the frame's interface when this is its first caller, so the colour
        // and depth set below are not reset by that.
        Gui.BeginGroup(new Rect(0f, 0f, layout.Width, layout.Height));
        var color = Gui.Color;
        int depth = Gui.Depth;
        // Behind every other interface: menus and the HUD draw over the controls.
        Gui.Depth = depth - 1;

        var center = grab == Grab.Stick ? stickCenter : layout.StickRest;
        Gui.Color = new Color(1f, 1f, 1f, alpha);
        Gui.DrawTexture(TouchLayout.Circle(center, layout.StickRadius), Ring());
        var knob = center + new Vector2(stick.X, -stick.Y) * layout.StickRadius;
        Gui.Color = new Color(1f, 1f, 1f, MathF.Min(1f, alpha * 1.4f));
        Gui.DrawTexture(TouchLayout.Circle(knob, layout.KnobRadius), Disc());

        labelStyle.FontSize = Math.Max(10, (int)MathF.Round(20f * layout.Scale));
        for (int i = 0; i < layout.ButtonCount; i++)
        {
            bool held = grabbedButton == i || Input.State.IsButtonHeld(layout.Button(i).Name ?? "");
            var rect = TouchLayout.Circle(layout.ButtonCenter(i), layout.ButtonRadius(i));
            Gui.Color = new Color(0.15f, 0.17f, 0.2f, held ? MathF.Min(1f, alpha * 1.5f) : alpha);
            Gui.DrawTexture(rect, Disc());
            Gui.Color = new Color(1f, 1f, 1f, MathF.Min(1f, alpha * 1.5f));
            Gui.DrawTexture(rect, Ring());
            var label = layout.Button(i).Label;
            if (!string.IsNullOrEmpty(label)) Gui.Label(rect, label, labelStyle);
        }

        Gui.Color = color;
        Gui.Depth = depth;
        Gui.EndGroup();
    }

    private static Texture Disc() => disc.Alive() ? disc! : disc = Circle(filled: true);

    private static Texture Ring() => ring.Alive() ? ring! : ring = Circle(filled: false);

    private static Texture Circle(bool filled)
    {
        const int size = 96;
        var t = new Texture(size, size) { Name = filled ? "touch_disc" : "touch_ring", WrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // One pixel of soft edge outside; a ring is a band five pixels wide.
                float a = MathX.Clamp01(r - d);
                if (!filled) a *= MathX.Clamp01(d - (r - 5f));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }
}
