using Xunit;

namespace Rivoreva.Tests.Shared;

/// <summary>A test that opens a window: reported as skipped where there is no display (CI runs tests under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay) Skip = DisplayCheck.Reason;
    }
}

/// <summary>A table of window tests, skipped where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay) Skip = DisplayCheck.Reason;
    }
}

internal static class DisplayCheck
{
    public const string Reason = "no display (DISPLAY is not set); run under xvfb-run";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
