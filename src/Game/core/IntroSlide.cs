using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One intro slide: a click anywhere on it puts it away and shows the one beneath.</summary>
public class IntroSlide : Component
{
    public void Next() => GameObject.SetActive(false);
}
