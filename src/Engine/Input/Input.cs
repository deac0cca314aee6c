using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// What the player is pressing this frame. Hosts (the window, scripted input, the on-screen
/// controls) write into <see cref="InputState"/>; game code reads through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    // Keys are a small dense enum: flags by value keep the per-frame work free of allocation.
    private static readonly int KeySlots = (int)Enum.GetValues<KeyCode>().Max() + 1;

    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] down = new bool[KeySlots];
    private readonly bool[] up = new bool[KeySlots];
    private readonly bool[] releaseNext = new bool[KeySlots];
    private int heldCount;
    private int releaseCount;
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> virtualAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsUp = new(StringComparer.Ordinal);
    private readonly HashSet<string> buttonsReleaseNext = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder typed = new();
    private string? typedText = "";

    /// <summary>Pointer in screen pixels, origin top-left.</summary>
    public Vector2 Pointer { get; private set; }
    public Vector2 LookDelta { get; private set; }
    public float Scroll { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string Typed => typedText ??= typed.ToString();
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Starts a new frame: presses and releases of the last frame are forgotten.</summary>
    public void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        if (releaseCount > 0)
        {
            for (int k = 0; k < KeySlots; k++)
            {
                if (!releaseNext[k]) continue;
                releaseNext[k] = false;
                if (held[k]) { held[k] = false; heldCount--; up[k] = true; }
            }
            releaseCount = 0;
        }
        buttonsDown.Clear();
        buttonsUp.Clear();
        if (buttonsReleaseNext.Count > 0)
        {
            foreach (var b in buttonsReleaseNext)
            {
                if (buttonsHeld.Remove(b)) buttonsUp.Add(b);
            }
            buttonsReleaseNext.Clear();
        }
        LookDelta = Vector2.Zero;
        Scroll = 0f;
        if (typed.Length > 0)
        {
            typed.Clear();
            typedText = "";
        }
    }

    private static bool Valid(KeyCode k) => (uint)k < (uint)KeySlots && k != KeyCode.None;

    public void KeyDown(KeyCode k)
    {
        if (!Valid(k)) return;
        int i = (int)k;
        if (!held[i]) { held[i] = true; heldCount++; down[i] = true; }
        if (releaseNext[i]) { releaseNext[i] = false; releaseCount--; }
    }

    public void KeyUp(KeyCode k)
    {
        if (!Valid(k)) return;
        int i = (int)k;
        if (held[i]) { held[i] = false; heldCount--; up[i] = true; }
        if (releaseNext[i]) { releaseNext[i] = false; releaseCount--; }
    }

    /// <summary>Down this frame, up at the start of the next.</summary>
    public void KeyPress(KeyCode k)
    {
        if (!Valid(k)) return;
        KeyDown(k);
        releaseNext[(int)k] = true;
        releaseCount++;
    }

    /// <summary>Sets an on-screen or scripted button by name.</summary>
    public void ButtonDown(string name)
    {
        if (buttonsHeld.Add(name)) buttonsDown.Add(name);
        buttonsReleaseNext.Remove(name);
    }

    public void ButtonUp(string name)
    {
        if (buttonsHeld.Remove(name)) buttonsUp.Add(name);
    }

    public void ButtonPress(string name)
    {
        ButtonDown(name);
        buttonsReleaseNext.Add(name);
    }

    /// <summary>Holds an axis at a value until changed; 0 gives the axis back to the keys.</summary>
    public void SetAxis(string name, float value)
    {
        if (value == 0f) axisOverrides.Remove(name);
        else axisOverrides[name] = value;
    }

    /// <summary>Axes fed by the on-screen controls each frame (sticks, look pad).</summary>
    public void SetVirtualAxis(string name, float value) => virtualAxes[name] = value;

    public void MovePointer(Vector2 screenTopLeft) => Pointer = screenTopLeft;
    public void AddLook(Vector2 pixels) => LookDelta += pixels;
    public void AddScroll(float amount) => Scroll += amount;
    public void Type(char c)
    {
        typed.Append(c);
        typedText = null;
    }

    public bool IsHeld(KeyCode k) => Valid(k) && held[(int)k];
    public bool WentDown(KeyCode k) => Valid(k) && down[(int)k];
    public bool WentUp(KeyCode k) => Valid(k) && up[(int)k];
    public bool IsButtonHeld(string b) => buttonsHeld.Contains(b);
    public bool ButtonWentDown(string b) => buttonsDown.Contains(b);
    public bool ButtonWentUp(string b) => buttonsUp.Contains(b);
    public bool AnyHeld => heldCount > 0 || buttonsHeld.Count > 0;

    public bool TryGetAxisOverride(string name, out float v) => axisOverrides.TryGetValue(name, out v);
    public bool TryGetVirtualAxis(string name, out float v) => virtualAxes.TryGetValue(name, out v);

    public void Clear()
    {
        Array.Clear(held); Array.Clear(down); Array.Clear(up); Array.Clear(releaseNext);
        heldCount = 0; releaseCount = 0;
        axisOverrides.Clear(); virtualAxes.Clear();
        buttonsHeld.Clear(); buttonsDown.Clear(); buttonsUp.Clear(); buttonsReleaseNext.Clear();
        LookDelta = Vector2.Zero; Scroll = 0; typed.Clear(); typedText = "";
    }
}

/// <summary>
/// Named axes and buttons over the desktop keys, the pointer and the on-screen controls. The keys
/// of each axis and button are the project settings' (content/project.yaml); "Mouse X"/"Mouse Y"
/// are the look delta and "Mouse ScrollWheel" the wheel; any other axis is fed by the on-screen
/// controls ("Mouse X touch"/"Mouse Y touch": the look pad), and any button can also be pressed on screen.
/// </summary>
public static class Input
{
    /// <summary>Pixels of look movement per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>The current world's input state; hosts and tests may hand it a state of their own.</summary>
    public static InputState State
    {
        get => World.Current.Input;
        set => World.Current.Input = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool GetKey(KeyCode k) => State.IsHeld(k);
    public static bool GetKeyDown(KeyCode k) => State.WentDown(k);
    public static bool GetKeyUp(KeyCode k) => State.WentUp(k);

    public static bool GetMouseButton(int b) => State.IsHeld(MouseKey(b));
    public static bool GetMouseButtonDown(int b) => State.WentDown(MouseKey(b));
    public static bool GetMouseButtonUp(int b) => State.WentUp(MouseKey(b));

    private static KeyCode MouseKey(int b) => b switch { 1 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => KeyCode.Mouse0 };

    public static bool AnyKey => State.AnyHeld;
    public static string InputString => State.Typed;

    /// <summary>Pointer position in pixels with the origin bottom-left (as world-to-screen projection gives).</summary>
    public static Vector3 MousePosition => new(State.Pointer.X, State.ScreenSize.Y - State.Pointer.Y, 0f);

    /// <summary>Pointer position in pixels with the origin top-left (as the interface draws).</summary>
    public static Vector2 PointerPosition => State.Pointer;

    public static Vector2 MouseScrollDelta => new(0, State.Scroll);

    public static float GetAxisRaw(string name) => GetAxis(name);

    private sealed class LookSettings
    {
        public float Sensitivity = 1f;
        public bool InvertY;
    }

    private static LookSettings Look => World.Current.GetService(static _ => new LookSettings());

    /// <summary>Multiplies the mouse look axes "Mouse X"/"Mouse Y" (a player setting; 0.05 to 10).</summary>
    public static float MouseSensitivity
    {
        get => Look.Sensitivity;
        set => Look.Sensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 10f) : 1f;
    }

    /// <summary>Moving the mouse forward looks down (a player setting).</summary>
    public static bool InvertMouseY
    {
        get => Look.InvertY;
        set => Look.InvertY = value;
    }

    public static float GetAxis(string name)
    {
        if (State.TryGetAxisOverride(name, out var o)) return o;
        switch (name)
        {
            case "Mouse X":
                return State.LookDelta.X * MouseAxisScale * Look.Sensitivity;
            case "Mouse Y":
                // Screen y grows downwards; looking up is positive.
                return (Look.InvertY ? State.LookDelta.Y : -State.LookDelta.Y) * MouseAxisScale * Look.Sensitivity;
            case "Mouse ScrollWheel":
                return State.Scroll * MouseAxisScale;
            default:
                return ProjectSettings.Current.Axes.TryGetValue(name, out var keys)
                    ? Virtual(name) + Keys(keys.Positive) - Keys(keys.Negative)
                    : Virtual(name);
        }
    }

    private static float Virtual(string name) => State.TryGetVirtualAxis(name, out var v) ? v : 0f;

    private static float Keys(KeyCode[] keys)
    {
        foreach (var k in keys)
            if (State.IsHeld(k)) return 1f;
        return 0f;
    }

    public static bool GetButton(string name) => State.IsButtonHeld(name) || ButtonKeys(name, KeyTest.Held);
    public static bool GetButtonDown(string name) => State.ButtonWentDown(name) || ButtonKeys(name, KeyTest.Down);
    public static bool GetButtonUp(string name) => State.ButtonWentUp(name) || ButtonKeys(name, KeyTest.Up);

    private enum KeyTest
    {
        Held,
        Down,
        Up,
    }

    private static bool Test(KeyCode k, KeyTest t) => t switch
    {
        KeyTest.Down => State.WentDown(k),
        KeyTest.Up => State.WentUp(k),
        _ => State.IsHeld(k),
    };

    private static bool ButtonKeys(string name, KeyTest t)
    {
        if (!ProjectSettings.Current.Buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys)
            if (Test(k, t)) return true;
        return false;
    }
}

/// <summary>The system cursor: locked to the window centre and hidden while the player looks around.</summary>
public static class Cursor
{
    public static CursorLockMode LockState
    {
        get => World.Current.Screen.LockState;
        set => World.Current.Screen.LockState = value;
    }

    public static bool Visible
    {
        get => World.Current.Screen.CursorVisible;
        set => World.Current.Screen.CursorVisible = value;
    }
}
