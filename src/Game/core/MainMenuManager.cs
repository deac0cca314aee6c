using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The canvas main menu: the chosen level, the single-player start, the character pages and
/// entering the world, and the multiplayer shell's buttons. Escape goes back a page as the page's
/// Back button does; on the first page, and while the level is being entered, it does nothing.
/// </summary>
public class MainMenuManager : PanelsManager, ICancelHandler
{
    public const string LoadCharacterPage = "LoadCharacter";
    public const string ConnectingPage = "Connecting";
    public const int MenuFrameRate = 140;

    /// <summary>Scene of the chosen level; the last one chosen or played replaces it at start.</summary>
    public string SceneStart = "zombieland";
    public CharacterCreatorCanvas? characterCreator;
    /// <summary>Shows the name of the character to be played.</summary>
    public Text? CharacterName;
    public GameObject? Preloader;
    public GameObject? loader;
    public GameObject? loading;

    protected override void Start()
    {
        Time.TargetFrameRate = MenuFrameRate;
        // A level left the cursor locked for looking; the menu is worked with the pointer.
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        characterCreator = FindObjectOfType<CharacterCreatorCanvas>();
        string last = Prefs.GetString(GameManager.StartSceneKey, "");
        if (!string.IsNullOrEmpty(last)) SceneStart = last;
    }

    protected override void Update()
    {
        var game = Velmar.gameManager;
        if (CharacterName != null && game != null) CharacterName.Value = game.UserName;
        var client = Velmar.gameClient;
        if (client != null && client.isConnecting && Preloader != null) Preloader.SetActive(true);
    }

    /// <summary>The level list picked a level: it is the one to play, now and at the next start.</summary>
    public void LevelSelected(string name)
    {
        SceneStart = name;
        Prefs.SetString(GameManager.StartSceneKey, name);
    }

    public void StartSinglePlayer()
    {
        var game = Velmar.gameManager;
        if (game == null) return;
        if (loader != null) loader.SetActive(true);
        if (loading != null) loading.SetActive(true);
        game.CreateGame(SceneStart, false);
        OpenPanelByName(LoadCharacterPage);
    }

    public void EnterWorld()
    {
        var game = Velmar.gameManager;
        if (game != null)
        {
            if (characterCreator != null) characterCreator.SetCharacter();
            if (game.OfflineMode) game.StartSinglePlayerGame(SceneStart);
        }
        OpenPanelByName(ConnectingPage);
    }

    public void HostGame()
    {
        var game = Velmar.gameManager;
        if (game != null) game.CreateGame(SceneStart, true);
    }

    public void StartNetworkGame()
    {
        var game = Velmar.gameManager;
        if (game == null) return;
        game.CreateGame(SceneStart, true);
        OpenPanelByName(LoadCharacterPage);
    }

    public void ConnectIP() => OpenPanelByName(LoadCharacterPage);

    public void UseMasterServer(bool masterserver)
    {
        var server = Velmar.gameServer;
        if (server != null) server.LanOnly = !masterserver;
    }

    public void ExitGame() => Application.Quit();

    public void OnCancel(BaseEventData eventData)
    {
        var page = currentPanel;
        if (page == null || Pages is not { Length: > 0 } || page == Pages[0] || page.Name == ConnectingPage) return;
        eventData.Use();
        OpenPreviousPanel();
    }
}
