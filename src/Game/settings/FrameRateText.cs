using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The frame-rate counter: writes frames per second into its text twice a second (the frame-rate switch shows or hides the text).</summary>
public class FrameRateText : Component
{
    public Text? text;
    public string suffix = " FPS";

    private readonly FrameRateCounter counter = new();

    protected override void Awake()
    {
        if (text == null) text = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (!counter.Add(Time.UnscaledDeltaTime) || text == null) return;
        text.Value = MathF.Round(counter.FramesPerSecond).ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
