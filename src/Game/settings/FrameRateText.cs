using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The frame-rate counter: writes frames per second into its text twice a second (the frame-rate switch shows or hides the text).</summary>
public class FrameRateText : Component
{
    public Text? text;
    public string suffix = " FPS";

    private readonly FrameRateCounter counter = new();
    // The number last written: a steady rate writes no new text, so the counter costs no garbage.
    private int shown = -1;

    protected override void Awake()
    {
        if (text == null) text = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (!counter.Add(Time.UnscaledDeltaTime) || text == null) return;
        int fps = (int)MathF.Round(counter.FramesPerSecond);
        if (fps == shown) return;
        shown = fps;
        text.Value = fps.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
