using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Rivoreva.Engine;

/// <summary>
/// The game's window: opening it, feeding the keyboard and mouse into an <see cref="InputState"/>,
/// applying the cursor mode and frame pacing, and saving a frame as PNG. One at a time per process.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    private static readonly (KeyCode Key, RL.KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private bool open;
    private readonly System.Diagnostics.Stopwatch frameClock = new();
    private CursorLockMode? appliedLock;
    private bool? appliedVisible;

    private RaylibRenderer? renderer;

    private GameWindow() => open = true;

    /// <summary>Made on first use, so a window opened before the world exists draws for that world.</summary>
    public RaylibRenderer Renderer
    {
        get
        {
            if (renderer is null)
            {
                renderer = new RaylibRenderer();
                StartupTrace.Mark("renderer made");
            }
            return renderer;
        }
    }

    public int Width => RL.Raylib.GetScreenWidth();
    public int Height => RL.Raylib.GetScreenHeight();

    /// <summary>Seconds the last frame took (real time).</summary>
    public static float FrameTime => RL.Raylib.GetFrameTime();

    /// <summary>The player closed the window (its close button; Escape is left to the game).</summary>
    public static bool CloseRequested => RL.Raylib.WindowShouldClose();

    /// <summary>Opens a resizable window; false with a reason when there is no display or no OpenGL 3.3.</summary>
    public static bool TryOpen(int width, int height, string title, out GameWindow? window, out string error)
    {
        window = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run";
            return false;
        }
        // raylib does not survive a display that fails to open (it goes on to use a GL context it
        // never made), so ask the X server first, and keep that connection until the window has its
        // own: an X server resets when its last client leaves, and a window opened during the reset
        // finds no display.
        IntPtr held = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            held = X11.OpenDisplayPatiently();
            if (held == IntPtr.Zero)
            {
                error = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened; run with --headless, or under xvfb-run";
                return false;
            }
        }
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            var flags = RL.ConfigFlags.ResizableWindow;
            if (QualitySettings.Current.AntiAliasing > 0) flags |= RL.ConfigFlags.Msaa4xHint;
            RL.Raylib.SetConfigFlags(flags);
            StartupTrace.Mark("display checked");
            // The interface font is drawn on workers while the window opens, and generated
            // pictures get their upload worked out where they are painted.
            FontCache.StartBaking();
            GpuCache.Uploading = true;
            WindowOpenGuard.Watch();
            try
            {
                RL.Raylib.InitWindow(Math.Max(64, width), Math.Max(64, height), title);
            }
            finally
            {
                WindowOpenGuard.Stop();
            }
        }
        finally
        {
            X11.Close(held);
        }
        if (!RL.Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no display or no OpenGL 3.3 driver)";
            return false;
        }
        RL.Raylib.SetWindowMinSize(320, 200);
        // Escape opens the pause menu; only the window's close button ends the game.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(0);
        StartupTrace.Mark("window open");
        window = new GameWindow();
        SyncScreen(Input.State);
        error = "";
        return true;
    }

    /// <summary>Starts a frame: screen size, pacing, the cursor and input of this frame.</summary>
    public void BeginFrame(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        frameClock.Restart();
        ApplyFullScreen();
        SyncScreen(state);
        state.BeginFrame();
        Poll(state);
        RL.Raylib.BeginDrawing();
    }

    /// <summary>Applies <see cref="Cursor"/> to the system cursor (only when it changed).</summary>
    public void ApplyCursor()
    {
        var mode = Cursor.LockState;
        bool visible = Cursor.Visible;
        if (appliedLock != mode)
        {
            if (mode == CursorLockMode.Locked) RL.Raylib.DisableCursor();
            else RL.Raylib.EnableCursor();
            appliedLock = mode;
            appliedVisible = null;
        }
        if (mode != CursorLockMode.Locked && appliedVisible != visible)
        {
            if (visible) RL.Raylib.ShowCursor();
            else RL.Raylib.HideCursor();
            appliedVisible = visible;
        }
    }

    /// <summary>Saves what has been drawn this frame as PNG; call after the frame is drawn, before <see cref="EndFrame"/>.</summary>
    public static bool SaveScreenshot(string path, out string error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RL.Rlgl.DrawRenderBatchActive();
            var image = RL.Raylib.LoadImageFromScreen();
            bool ok = RL.Raylib.ExportImage(image, full);
            RL.Raylib.UnloadImage(image);
            error = ok ? "" : $"could not write the screenshot to '{full}'";
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"could not write the screenshot to '{path}': {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Shows the frame, tells the renderer how long the frame's work took, then waits out the rest
    /// of the frame at <see cref="Time.TargetFrameRate"/> (0 or less: no waiting). The window paces
    /// itself rather than leaving it to raylib so the work time is known.
    /// </summary>
    public void EndFrame()
    {
        RL.Raylib.EndDrawing();
        double work = frameClock.Elapsed.TotalMilliseconds;
        Renderer.ReportFrameWork(work);
        int fps = Time.TargetFrameRate;
        if (fps <= 0) return;
        double budget = 1000.0 / fps;
        double left = budget - frameClock.Elapsed.TotalMilliseconds;
        if (left > 2.0) Thread.Sleep(TimeSpan.FromMilliseconds(left - 1.5));
        while (frameClock.Elapsed.TotalMilliseconds < budget) Thread.SpinWait(64);
    }

    private bool? appliedFullScreen;

    /// <summary>Follows <see cref="Screen.FullScreen"/> (only when it changed): borderless over the monitor, or back to the window.</summary>
    private void ApplyFullScreen()
    {
        bool want = Screen.FullScreen;
        if (appliedFullScreen == want) return;
        bool now = RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
        if (now != want) RL.Raylib.ToggleBorderlessWindowed();
        appliedFullScreen = want;
    }

    private static void SyncScreen(InputState state)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        Screen.Width = w;
        Screen.Height = h;
        state.ScreenSize = new Vector2(w, h);
    }

    /// <summary>
    /// Edges only (pressed, released), so keys held by a script are not let go by the real
    /// keyboard; the pointer is moved only when the real mouse moves.
    /// </summary>
    private void Poll(InputState state)
    {
        foreach (var (key, rk) in KeyMap)
        {
            if (RL.Raylib.IsKeyPressed(rk)) state.KeyDown(key);
            if (RL.Raylib.IsKeyReleased(rk)) state.KeyUp(key);
        }
        Mouse(state, RL.MouseButton.Left, KeyCode.Mouse0);
        Mouse(state, RL.MouseButton.Right, KeyCode.Mouse1);
        Mouse(state, RL.MouseButton.Middle, KeyCode.Mouse2);

        var delta = RL.Raylib.GetMouseDelta();
        if (appliedLock == CursorLockMode.Locked)
        {
            if (delta != Vector2.Zero) state.AddLook(delta);
            state.MovePointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        }
        else if (delta != Vector2.Zero)
        {
            state.MovePointer(RL.Raylib.GetMousePosition());
        }
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f) state.AddScroll(wheel);

        for (int c = RL.Raylib.GetCharPressed(); c > 0; c = RL.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) state.Type((char)c);
            else foreach (char ch in char.ConvertFromUtf32(c)) state.Type(ch);
        }
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Backspace) || RL.Raylib.IsKeyPressedRepeat(RL.KeyboardKey.Backspace)) state.Type('\b');
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter)) state.Type('\n');
    }

    private static void Mouse(InputState state, RL.MouseButton b, KeyCode key)
    {
        if (RL.Raylib.IsMouseButtonPressed(b)) state.KeyDown(key);
        if (RL.Raylib.IsMouseButtonReleased(b)) state.KeyUp(key);
    }

    private static (KeyCode, RL.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Tab, RL.KeyboardKey.Tab),
            (KeyCode.Return, RL.KeyboardKey.Enter), (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.RightAlt, RL.KeyboardKey.RightAlt),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down),
            (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
            (KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer?.Dispose();
        RL.Raylib.CloseWindow();
    }

    private static partial class X11
    {
        // A server in the middle of a reset refuses connections for a moment; a busy machine makes
        // that moment longer.
        private const int OpenAttempts = 40;
        private const int OpenRetryMs = 50;

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        /// <summary>A connection to $DISPLAY, or zero when there is none after a couple of seconds of trying.</summary>
        public static IntPtr OpenDisplayPatiently()
        {
            try
            {
                for (int i = 0; i < OpenAttempts; i++)
                {
                    var d = XOpenDisplay(null);
                    if (d != IntPtr.Zero) return d;
                    Thread.Sleep(OpenRetryMs);
                }
                return IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return IntPtr.Zero;
            }
            catch (EntryPointNotFoundException)
            {
                return IntPtr.Zero;
            }
        }

        public static void Close(IntPtr display)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
        }
    }
}
