using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The buttons of the canvas pause page; the page itself opens and closes with the HUD.</summary>
public class GameMenuCanvas : Component
{
    public void Resume()
    {
        // The HUD derives the lock from its open pages, so the page itself must close.
        var hud = Velmar.Hud;
        if (hud != null) hud.ClosePanelByName(CharacterHUDCanvas.InGameMenuPanel);
        MouseLock.mouseLocked = true;
    }

    public void Disconnect()
    {
        var game = Velmar.gameManager;
        if (game != null) game.QuitGame();
        MouseLock.mouseLocked = false;
    }
}
