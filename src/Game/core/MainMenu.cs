using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A plain start, exit and graphics-quality menu.</summary>
public class MainMenu : Component
{
    /// <summary>Build index of the scene the start button loads.</summary>
    public int level;

    public void startGame() => Scenes.Load(level);

    public void exitGame() => Application.Quit();

    public void LowQuality() => QualitySettings.SetQualityLevel(0, true);

    public void MediumQuality() => QualitySettings.SetQualityLevel(2, true);

    public void UltraQuality() => QualitySettings.SetQualityLevel(4, true);
}
