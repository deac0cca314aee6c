using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Shows the graphics quality in use, so the settings page's buttons answer.</summary>
public class QualityText : Component
{
    public Text? Label;
    public string Prefix = "";

    private int shown = -1;

    protected override void Update()
    {
        int level = QualitySettings.GetQualityLevel();
        if (Label == null || level == shown) return;
        shown = level;
        Label.Value = Prefix + QualitySettings.Names[level];
    }
}
