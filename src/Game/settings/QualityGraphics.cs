using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Three buttons for the quality levels "Low", "Medium" and "Mobile", and a label naming the current one.</summary>
public class QualityGraphics : Component
{
    public const string LabelPrefix = "Графика: ";

    public Button? lowButton;
    public Button? mediumButton;
    public Button? highButton;
    public Text? graphicsLabel;

    private Action? low, medium, high;

    protected override void Start()
    {
        low = () => SetGraphicsQuality("Low");
        medium = () => SetGraphicsQuality("Medium");
        high = () => SetGraphicsQuality("Mobile");
        lowButton?.OnClick.AddListener(low);
        mediumButton?.OnClick.AddListener(medium);
        highButton?.OnClick.AddListener(high);
        UpdateLabel();
    }

    protected override void OnDestroy()
    {
        if (low != null) lowButton?.OnClick.RemoveListener(low);
        if (medium != null) mediumButton?.OnClick.RemoveListener(medium);
        if (high != null) highButton?.OnClick.RemoveListener(high);
    }

    /// <summary>Switches to the first level of that name (at once, expensive changes too); an unknown name changes nothing.</summary>
    public void SetGraphicsQuality(string qualityName)
    {
        int index = QualitySettings.IndexOf(qualityName);
        if (index < 0) return;
        QualitySettings.SetQualityLevel(index, true);
        UpdateLabel();
    }

    public void UpdateLabel()
    {
        if (graphicsLabel != null) graphicsLabel.Value = LabelPrefix + QualitySettings.Names[QualitySettings.GetQualityLevel()];
    }
}
