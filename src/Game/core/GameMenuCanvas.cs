using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The buttons of the canvas pause page; the page itself opens and closes with the HUD.</summary>
public class GameMenuCanvas : Component
{
    public void Resume()
    {
        MouseLock.mouseLocked = true;
    }

    public void Disconnect()
    {
        var game = Velmar.gameManager;
        if (game != null) game.QuitGame();
        MouseLock.mouseLocked = false;
    }
}
