using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The buttons of the canvas pause page; the page itself opens and closes with the HUD.</summary>
public class GameMenuCanvas : Component
{
    public void Resume()
    {
        MouseLock.mouseLocked = true;
    }

    /// <summary>Opens the pause menu's settings screen (for a Settings button on this page).</summary>
    public void Settings()
    {
        var menu = FindObjectOfType<GameMenu>();
        if (menu != null) menu.OpenSettings();
    }

    public void Disconnect()
    {
        var game = Velmar.gameManager;
        if (game != null) game.QuitGame();
        MouseLock.mouseLocked = false;
    }
}
