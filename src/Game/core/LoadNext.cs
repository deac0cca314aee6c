using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Button: back to the first scene of the build list.</summary>
public class LoadNext : Component
{
    public void Clicked()
    {
        Scenes.Load(0);
        Log.Info("Main");
    }
}
