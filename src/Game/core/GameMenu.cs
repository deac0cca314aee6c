using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The pause menu drawn in immediate mode: Escape shows and hides it.</summary>
public class GameMenu : Component
{
    public const string ResumeText = "Resume";
    public const string DisconnectText = "Disconnect";
    public const string SettingsText = "Settings";
    public const string TitleText = "Main menu";

    public GuiSkin? skin;
    /// <summary>Drawn over the whole screen behind the buttons.</summary>
    public Texture? BG;
    /// <summary>The menu is shown.</summary>
    public bool Toggle;
    /// <summary>The settings screen (a canvas) that the Settings button opens over the menu.</summary>
    public GameObject? settingsScreen;

    public bool SettingsOpen => settingsScreen != null && settingsScreen.ActiveInHierarchy;

    private GuiStyle? titleStyle;
    private GuiSkin? titleSkin;

    protected override void Update()
    {
        // Free already before the interface pass, so the settings screen's canvas takes the pointer
        // (the level's cursor lock may have locked it again earlier in this frame).
        if (Toggle || SettingsOpen) FreeCursor();
        // Escape that cancels an edit or closes an open list is the interface's.
        if (!Input.GetKeyDown(KeyCode.Escape) || EventSystem.KeyboardCaptured) return;
        // Where the HUD canvas shows, Escape is its pause page's (and of the settings screen over
        // that page): one menu, not two.
        if (HudShown() && !Toggle) return;
        if (SettingsOpen)
        {
            // Escape on the settings screen goes back to the pause menu, not to playing.
            CloseSettings();
            return;
        }
        // Opening frees the pointer, closing gives it back to looking.
        MouseLock.mouseLocked = Toggle;
        Toggle = !Toggle;
    }

    /// <summary>The canvas HUD is up: its pause page, not this menu, answers Escape.</summary>
    internal static bool HudShown()
    {
        var hud = Velmar.Hud;
        return hud != null && hud.Canvas != null && hud.Canvas.ActiveInHierarchy;
    }

    // While the menu is shown the system cursor is free to reach its buttons, whatever locked it
    // for looking earlier in the frame.
    protected override void LateUpdate()
    {
        if (Toggle || SettingsOpen) FreeCursor();
    }

    private static void FreeCursor()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    /// <summary>The "Resume" button's place on a screen of this size.</summary>
    public static Rect ResumeRect(float width, float height) => new(width / 2f - 130f, height / 2f - 80f, 260f, 50f);

    public static Rect SettingsRect(float width, float height) => new(width / 2f - 130f, height / 2f - 20f, 260f, 50f);

    public static Rect DisconnectRect(float width, float height) => new(width / 2f - 130f, height / 2f + 40f, 260f, 50f);

    public void OpenSettings()
    {
        if (settingsScreen != null) settingsScreen.SetActive(true);
    }

    public void CloseSettings()
    {
        if (settingsScreen != null) settingsScreen.SetActive(false);
    }

    protected override void OnGUI()
    {
        if (!Toggle) return;
        // The settings screen covers the menu while it is open.
        if (SettingsOpen) return;
        if (skin != null) Gui.Skin = skin;
        float w = Screen.Width, h = Screen.Height;
        if (BG != null) Gui.DrawTexture(new Rect(0f, 0f, w, h), BG);
        if (Gui.Button(ResumeRect(w, h), ResumeText))
        {
            Toggle = false;
            MouseLock.mouseLocked = true;
        }
        if (settingsScreen != null && Gui.Button(SettingsRect(w, h), SettingsText)) OpenSettings();
        if (Gui.Button(DisconnectRect(w, h), DisconnectText))
        {
            var game = Velmar.gameManager;
            if (game != null) game.QuitGame();
            MouseLock.mouseLocked = false;
        }
        Gui.Label(new Rect(0f, h / 2f - 180f, w, 30f), TitleText, TitleStyle());
    }

    // A copy: changing the skin's own label style would restyle every label of the interface.
    private GuiStyle TitleStyle()
    {
        var current = Gui.CurrentSkin;
        if (titleStyle == null || !ReferenceEquals(current, titleSkin))
        {
            titleSkin = current;
            titleStyle = current.Label.Copy();
            titleStyle.FontSize = 50;
            titleStyle.Alignment = TextAnchor.MiddleCenter;
            titleStyle.TextColor = Color.White;
        }
        return titleStyle;
    }
}
