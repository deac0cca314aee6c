namespace Rivoreva.Engine;

/// <summary>
/// Frames per second over the last half second of real time, for an on-screen counter. Feed it
/// each frame's unscaled time; the figure changes at most twice a second, so it stays readable.
/// </summary>
public sealed class FrameRateCounter
{
    /// <summary>Real seconds each shown figure averages over.</summary>
    public float Window = 0.5f;

    private float elapsed;
    private int frames;

    /// <summary>The last figure (0 until the first window has passed).</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>Counts one frame that took <paramref name="unscaledDeltaTime"/> seconds; true when the figure changed.</summary>
    public bool Add(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f) || float.IsInfinity(unscaledDeltaTime)) return false;
        elapsed += unscaledDeltaTime;
        frames++;
        if (elapsed < MathF.Max(Window, 1e-3f)) return false;
        FramesPerSecond = frames / elapsed;
        elapsed = 0f;
        frames = 0;
        return true;
    }
}
