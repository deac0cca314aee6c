using Rivoreva.Engine;

namespace Rivoreva.App;

internal sealed record HostOptions(int Frames /* -1 forever */, float? FixedDt, int Width, int Height, string? ScreenshotPath, ScriptedInput? Script, int TargetFrameRate);

/// <summary>Runs the frames of a world until it is told to stop; returns the exit code.</summary>
internal interface IGameHost
{
    /// <summary>Gets ready before the world exists (the window host opens its window); never throws, a failure shows in <see cref="Run"/>.</summary>
    void Open(int width, int height);

    int Run(World world, HostOptions options);
}

/// <summary>Stop requests from outside the frame loop (Ctrl+C); hosts end the run cleanly at the next frame.</summary>
internal static class HostSignals
{
    private static volatile bool stopRequested;

    public static bool StopRequested => stopRequested || Application.QuitRequested;

    public static void RequestStop() => stopRequested = true;

    public static void Reset() => stopRequested = false;
}
