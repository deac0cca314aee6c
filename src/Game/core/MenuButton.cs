using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Back to the menu with nothing left over: every object that survives scene loads goes.</summary>
public class MenuButton : Component
{
    public string menuSceneName = ExitMenu.MenuScene;

    public void GoToMenu()
    {
        ClearDontDestroyOnLoad();
        Scenes.Load(menuSceneName);
    }

    /// <summary>Destroys every surviving root object; the menu scene brings a fresh game manager.</summary>
    public void ClearDontDestroyOnLoad() => Survivors.DestroyAll();
}
