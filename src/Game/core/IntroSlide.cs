using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One intro slide: a click anywhere on it puts it away and shows the one beneath.</summary>
public class IntroSlide : Component
{
    /// <summary>Also put away with this slide (the skip button, with the last one).</summary>
    public GameObject? AlsoHide;

    public void Next()
    {
        GameObject.SetActive(false);
        if (AlsoHide != null) AlsoHide.SetActive(false);
    }
}
