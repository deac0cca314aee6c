using Rivoreva.Engine;

namespace Rivoreva.App;

/// <summary>
/// Runs the game in a window: input from the keyboard, mouse and an optional script, frames paced
/// at <see cref="Time.TargetFrameRate"/>, the 3D view and the interface drawn by the raylib
/// renderer. Closing the window quits the game (exit code 0); no display gives exit code 1.
/// </summary>
internal sealed class WindowHost : IGameHost, IDisposable
{
    private bool opened;
    private GameWindow? openWindow;
    private string openError = "";

    /// <summary>Opens the window early, so that it opens while the rest of the start goes on.</summary>
    public void Open(int width, int height)
    {
        if (opened) return;
        opened = true;
        GameWindow.TryOpen(width, height, "Rivoreva", out openWindow, out openError);
        // The world exists already: its renderer (the interface font, the lit shader) is made now,
        // while the content may still be being read on its worker.
        _ = openWindow?.Renderer;
    }

    /// <summary>Closes a window that was opened but never run (the start failed after it opened).</summary>
    public void Dispose()
    {
        openWindow?.Dispose();
        openWindow = null;
    }

    public int Run(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.TargetFrameRate > 0) Time.TargetFrameRate = options.TargetFrameRate;
        Open(options.Width, options.Height);
        var window = openWindow;
        openWindow = null;
        if (window is null)
        {
            Console.Error.WriteLine($"error: {openError}");
            return 1;
        }
        using (window)
        {
            // A screenshot shows the level's own resolution, not whatever the frame rate allowed.
            if (options.ScreenshotPath is not null) window!.Renderer.DynamicResolution = false;
            // Sound is a bonus: without a device the game runs silently with the same behaviour.
            AudioSystem.TryOpenDevice();
            StartupTrace.Mark("audio device");
            int frames = 0;
            while (options.Frames < 0 || frames < options.Frames)
            {
                if (GameWindow.CloseRequested || HostSignals.StopRequested)
                {
                    if (MemoryReport.Enabled) Console.Error.WriteLine(MemoryReport.Line(frames));
                    world.Quit();
                    // A screenshot of an endless run is the frame shown when the window closed.
                    return options.ScreenshotPath is null ? 0 : FinalFrame(world, window!, options, 0f);
                }
                bool last = options.Frames >= 0 && frames + 1 >= options.Frames;
                window!.BeginFrame(Input.State);
                float dt = options.FixedDt ?? GameWindow.FrameTime;
                options.Script?.ApplyForFrame(Input.State, dt);
                world.Frame(dt, window.Renderer);
                window.ApplyCursor();
                if (last && options.ScreenshotPath is not null && !GameWindow.SaveScreenshot(options.ScreenshotPath, out var shotError))
                {
                    window.EndFrame();
                    Console.Error.WriteLine($"error: {shotError}");
                    return 1;
                }
                window.EndFrame();
                if (frames == 0)
                {
                    StartupTrace.Mark("first frame shown");
                    StartupTrace.ReportSpent();
                }
                frames++;
            }
            if (MemoryReport.Enabled) Console.Error.WriteLine(MemoryReport.Line(frames));
            world.Quit();
            return 0;
        }
    }

    private static int FinalFrame(World world, GameWindow window, HostOptions options, float dt)
    {
        window.BeginFrame(Input.State);
        world.Frame(dt, window.Renderer);
        bool ok = GameWindow.SaveScreenshot(options.ScreenshotPath!, out var error);
        window.EndFrame();
        if (ok) return 0;
        Console.Error.WriteLine($"error: {error}");
        return 1;
    }
}
