using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Button: the lowest graphics quality.</summary>
public class GGOOD : Component
{
    public void click() => QualitySettings.SetQualityLevel(0, true);
}
