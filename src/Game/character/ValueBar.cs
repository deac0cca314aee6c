using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A canvas bar whose width follows a value against its maximum, with an optional text.</summary>
public class ValueBar : Component
{
    public RectTransform? Bar;
    public RectTransform? BarBG;
    public float Value = 50f;
    public float ValueMax = 100f;
    public Text? ValueText;
    /// <summary>Shown instead of the value when not empty.</summary>
    public string CustomText = "";

    protected override void Update()
    {
        if (Bar != null && BarBG != null && ValueMax != 0f)
            Bar.SetSizeWithCurrentAnchors(0, BarBG.Rect.Width / ValueMax * Value);
        if (ValueText == null) return;
        if (CustomText != "")
        {
            ValueText.Value = CustomText;
            return;
        }
        // The number's text is made again only when the value moved: a still bar makes no string.
        if (shownText == null || shownValue != Value)
        {
            shownValue = Value;
            shownText = Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        ValueText.Value = shownText;
    }

    private float shownValue;
    private string? shownText;
}
