using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The state of the game being played: who plays, which level, whether play is running. Lives on
/// an object that survives scene loads; starts, restarts and quits games and reacts to level loads.
/// </summary>
public class GameManager : Component
{
    public const string LandingPageKey = "landingpage";
    public const string UserNameKey = "user_name";
    public const string StartSceneKey = "StartScene";
    /// <summary>The menu scene, where a game is left for when no landing page is stored.</summary>
    public const string MenuScene = "mainmenu";

    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public bool OfflineMode;
    public string? PlayingLevel;
    public string? CurrentLevel;
    public bool IsRefreshing;
    public bool IsPlaying;
    public int lastLevelPrefix;
    public string PlayerID = "";

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        Prefs.SetString(LandingPageKey, Scenes.ActiveSceneName);
        UserName = Prefs.GetString(UserNameKey, "");
    }

    protected override void Update()
    {
        if (IsRefreshing) IsRefreshing = false;
        CurrentLevel = Scenes.ActiveSceneName;
    }

    /// <summary>Prepares a game of <paramref name="startlevel"/>; loads nothing yet.</summary>
    public void CreateGame(string startlevel, bool multiplayer)
    {
        IsPlaying = false;
        PlayingLevel = startlevel;
        PlayerID = "0";
        OfflineMode = !multiplayer;
        RestartGame();
        if (!multiplayer) return;
        var server = Velmar.gameServer;
        if (server != null)
        {
            server.isActive = false;
            if (server.LanOnly) server.UseNat = false;
        }
    }

    public void RestartGame()
    {
        var players = Velmar.playersManager;
        if (players != null)
        {
            players.ClearPlayers();
            players.AddPlayer("0");
        }
        var playerManager = Velmar.playerManager;
        if (playerManager != null) playerManager.Reset();
    }

    public void StartGame(string level)
    {
        if (OfflineMode) StartSinglePlayerGame(level);
    }

    public void StartSinglePlayerGame(string level)
    {
        StartLoadLevel(level, 0);
        var players = Velmar.playersManager;
        if (players != null) players.UpdatePlayerInfo("0", 0, 0, UserName, Team, Velmar.GameKeyVersion, true);
        // The switch completes on a later frame, so the level-loaded check below sees play running.
        IsPlaying = true;
        PlayerID = "0";
        Prefs.SetString(UserNameKey, UserName);
    }

    public void StartLoadLevel(string level, int levelPrefix = 0)
    {
        PlayingLevel = level;
        Log.Info("Single player Load level " + level);
        Scenes.Load(level);
    }

    /// <summary>
    /// Back to the scene this game manager started in, ending this game manager with it. Everything
    /// else that outlives scene loads (the character, world and placed items) goes too: left alive,
    /// it would come back doubled with the next visit of the level, and be saved doubled.
    /// </summary>
    public void QuitGame()
    {
        var players = Velmar.playersManager;
        if (players != null) players.ClearPlayers();
        string landing = Prefs.GetString(LandingPageKey, "");
        // A wiped store has no landing page: the menu is where a game is left for.
        if (landing.Length == 0) landing = MenuScene;
        if (Scenes.ActiveSceneName == landing) return;
        Scenes.Load(landing);
        // The game manager goes only with a load the scene source accepts: if the landing scene
        // can't be built the switch fails (and says why), and the player stays in the level with
        // respawns and saves still working.
        var source = World.Current.Source;
        if (source is not null && source.TryBuildScene(landing, out _, out _)) {
            Survivors.DestroyAll();
            Destroy(GameObject);
        }
    }

    public void Refresh()
    {
        IsRefreshing = true;
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        Log.Info(scene.Name + " was loaded");

        if (!IsPlaying || scene.Name != PlayingLevel) return;

        var playerManager = Velmar.playerManager;
        if (playerManager != null && !playerManager.ManualSpawn) playerManager.RequestSpawnPlayer();
        var server = Velmar.gameServer;
        if (server != null) server.isActive = true;
        var sceneSave = Velmar.sceneSave;
        if (sceneSave != null) sceneSave.LevelLoaded();
        Prefs.SetString(StartSceneKey, PlayingLevel);
    }

    /// <summary>The level load of a networked game: load, let the scene settle two frames, announce it.</summary>
    public IEnumerator SceneLoadLevel(string level, int levelPrefix)
    {
        Log.Info("Network : Loading " + level);
        lastLevelPrefix = levelPrefix;
        Scenes.Load(level);
        yield return null;
        yield return null;
        foreach (var go in World.Current.Objects.ToArray())
        {
            if (go != null) go.SendMessage(UnansweredMessages.OnNetworkLoadedLevel, null, SendMessageOptions.DontRequireReceiver);
        }
    }
}
