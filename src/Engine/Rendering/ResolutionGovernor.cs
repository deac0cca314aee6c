namespace Rivoreva.Engine;

/// <summary>
/// Decides the dynamic resolution factor from frame work times: down a step while the average
/// frame runs over budget, up a step when it has a quarter to spare. Steps are at least
/// <see cref="HoldFrames"/> frames apart and the gap between the two thresholds keeps the picture
/// from pumping.
/// </summary>
internal sealed class ResolutionGovernor
{
    public const int HoldFrames = 20;
    public const float Step = 0.05f;
    /// <summary>Frames a second the resolution is given up for; a higher frame-rate target is reached, or not, at full size.</summary>
    public const int GuardedFrameRate = 60;

    /// <summary>
    /// The frame time to hold: that of <paramref name="targetFrameRate"/>, but never shorter than
    /// that of <see cref="GuardedFrameRate"/>. A 120 a second target must not cost picture
    /// sharpness while the game runs above 60.
    /// </summary>
    public static double BudgetMs(int targetFrameRate)
        => 1000.0 / (targetFrameRate > 0 ? Math.Min(targetFrameRate, GuardedFrameRate) : GuardedFrameRate);

    private int sinceChange;

    public float Scale { get; private set; } = 1f;

    /// <summary>Smoothed work per frame in milliseconds (negative before the first report).</summary>
    public double AverageWork { get; private set; } = -1;

    public void Reset()
    {
        Scale = 1f;
        sinceChange = 0;
    }

    public void Report(double workMs, double budgetMs, float floor)
    {
        AverageWork = AverageWork < 0 ? workMs : AverageWork * 0.85 + workMs * 0.15;
        floor = MathX.Clamp01(floor);
        if (Scale < floor) Scale = floor;
        if (++sinceChange < HoldFrames) return;
        if (AverageWork > budgetMs * 1.05 && Scale > floor + 0.001f)
        {
            Scale = MathF.Max(floor, Scale - Step);
            sinceChange = 0;
        }
        else if (AverageWork < budgetMs * 0.75 && Scale < 1f)
        {
            Scale = MathF.Min(1f, Scale + Step);
            sinceChange = 0;
        }
    }
}
