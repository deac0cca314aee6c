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

    private GameMenu? settingsMenu;
    private Canvas? hiddenCanvas;

    /// <summary>
    /// Opens the pause menu's settings screen. The page stays open beneath it (it keeps looking
    /// off) but its own widgets hide until the screen closes, so the two never show through.
    /// </summary>
    public void Settings()
    {
        var menu = FindObjectOfType<GameMenu>();
        if (menu == null) return;
        menu.OpenSettings();
        settingsMenu = menu;
        ShowWidgets(false);
    }

    protected override void Update()
    {
        if (settingsMenu is null) return;
        if (settingsMenu != null && settingsMenu.SettingsOpen) return;
        settingsMenu = null;
        ShowWidgets(true);
    }

    protected override void OnDisable()
    {
        // Closed by Escape while the settings showed: come back whole next time.
        if (settingsMenu is null) return;
        settingsMenu = null;
        ShowWidgets(true);
    }

    private void ShowWidgets(bool show)
    {
        // The settings screen brings its own tint over the blurred world; the HUD around this page
        // (vitals, quick-use bar) would show sharp through it, so its canvas stops drawing too.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(show);
        if (!show)
        {
            hiddenCanvas = GetComponentInParent<Canvas>();
            if (hiddenCanvas != null) hiddenCanvas.Enabled = false;
        }
        else if (hiddenCanvas != null)
        {
            hiddenCanvas.Enabled = true;
            hiddenCanvas = null;
        }
    }

    public void Disconnect()
    {
        var game = Velmar.gameManager;
        if (game != null) game.QuitGame();
        MouseLock.mouseLocked = false;
    }
}
