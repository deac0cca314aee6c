using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Exit-to-menu button: wipes every surviving object and loads "mainmenu".</summary>
public class ExitMenu : Component
{
    /// <summary>The menu scene, where the game starts and every way back leads.</summary>
    public const string MenuScene = "mainmenu";

    public void exit()
    {
        Survivors.DestroyAll();
        Scenes.Load(MenuScene);
    }
}
