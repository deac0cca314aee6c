using System.Runtime.CompilerServices;

namespace Rivoreva.Engine;

/// <summary>The clock of one world: game, unscaled and physics time, frame count and scale.</summary>
public sealed class Clock
{
    internal float frameDelta;
    private bool inFixedStep;
    private float fixedDeltaTime = 0.02f;
    // What DeltaTime answers now: the frame's length, or the step's inside a physics step.
    private float delta;
    private readonly long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    // Kept in double: a float sum of 0.02 s steps drifts a step's worth within minutes, and waits
    // compared against it would end a frame late.
    internal double GameTimeExact;
    internal double UnscaledTimeExact;

    /// <summary>Waits and delays count as due this close to their time, so a sum of steps that
    /// rounds just short of it does not cost a frame.</summary>
    internal const double DueTolerance = 1e-6;

    public float GameTime => (float)GameTimeExact;

    public float DeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => delta;
    }

    public float UnscaledTime => (float)UnscaledTimeExact;
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedTime { get; internal set; }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            fixedDeltaTime = value;
            if (inFixedStep) delta = value;
        }
    }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }
    public float RealtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep
    {
        get => inFixedStep;
        internal set
        {
            inFixedStep = value;
            delta = value ? fixedDeltaTime : frameDelta;
        }
    }

    /// <summary>Moves the clock on by one frame of <paramref name="dt"/> unscaled seconds.</summary>
    internal void Advance(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTimeExact += dt;
        frameDelta = MathF.Min(dt, MaximumDeltaTime) * TimeScale;
        GameTimeExact += frameDelta;
        if (!inFixedStep) delta = frameDelta;
    }
}

/// <summary>Game clock of the current world. Inside a physics step DeltaTime is the step length.</summary>
public static class Time
{
    private static Clock C
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => World.Current.Clock;
    }

    /// <summary>Seconds of game time since start (scaled).</summary>
    public static float GameTime
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => C.GameTime;
    }
    /// <summary>Length of this frame in game seconds; the physics step inside FixedUpdate.</summary>
    public static float DeltaTime
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => C.DeltaTime;
    }
    public static float UnscaledTime => C.UnscaledTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedTime => C.FixedTime;
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }
    /// <summary>Longest frame the clock will take; longer frames are cut so physics cannot spiral.</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
    public static int FrameCount => C.FrameCount;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    /// <summary>Frame rate the windowed host paces to; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
    public static bool InFixedStep => C.InFixedStep;
}
