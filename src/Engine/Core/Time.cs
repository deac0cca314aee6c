namespace Rivoreva.Engine;

/// <summary>Game clock of the running world. Inside a physics step DeltaTime is the step length.</summary>
public static class Time
{
    internal static float frameDelta;
    internal static bool inFixedStep;

    /// <summary>Seconds of game time since start (scaled).</summary>
    public static float GameTime { get; internal set; }
    /// <summary>Length of this frame in game seconds; the physics step inside FixedUpdate.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;
    public static float UnscaledTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the clock will take; longer frames are cut so physics cannot spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; internal set; }
    public static float RealtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
    /// <summary>Frame rate the windowed host paces to; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    public static bool InFixedStep => inFixedStep;

    private static long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        GameTime = 0; frameDelta = 0; UnscaledTime = 0; UnscaledDeltaTime = 0; FixedTime = 0;
        FixedDeltaTime = 0.02f; TimeScale = 1f; FrameCount = 0; inFixedStep = false; TargetFrameRate = 60;
        MaximumDeltaTime = 1f / 3f;
        startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
