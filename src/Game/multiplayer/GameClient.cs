using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Client connection state with its time-out. There is no network transport: nothing in the game
/// calls <see cref="AttemptConnectToServer"/> or the server callbacks; a transport would drive
/// <see cref="PlayerConnectedCallback"/>, <see cref="OnConnectedToServer"/> and
/// <see cref="OnDisconnectedFromServer"/>.
/// </summary>
public class GameClient : Component
{
    public const string ConnectingLog = "Connecting to : ";
    public const string CallbackLog = "Callback from server !!";
    public const string ConnectedLog = "Connected to server!";
    public const string DisconnectedLog = "Disconnected from server!";

    /// <summary>Seconds an attempt waits before giving up.</summary>
    public float ConnectionTimeOut = 10f;
    /// <summary>A connection is being made (the menu shows its preloader meanwhile).</summary>
    public bool isConnecting;
    /// <summary>Not used.</summary>
    public float Delay;
    /// <summary>Game time the attempt started.</summary>
    public float timeConnecting;

    protected override void Update()
    {
        if (isConnecting && Time.GameTime > timeConnecting + ConnectionTimeOut) isConnecting = false;
    }

    public void AttemptConnectToServer()
    {
        var players = Velmar.playersManager;
        if (players != null) players.ClearPlayers();
        isConnecting = true;
        timeConnecting = Time.GameTime;
        var server = Velmar.gameServer;
        Log.Info(ConnectingLog + (server != null ? server.IPServer : ""));
    }

    /// <summary>
    /// The server's answer to a join. The level it names is outside input: only a scene of this
    /// build is ever loaded, whatever the server sends.
    /// </summary>
    public void PlayerConnectedCallback(string playerID, string playingLevel, int levelprefix, string gameKey, bool isPlaying)
    {
        Log.Info(CallbackLog);
        var game = Velmar.gameManager;
        if (game == null) return;
        game.IsPlaying = isPlaying;
        game.PlayerID = playerID ?? "";
        if (!isPlaying || gameKey != Velmar.GameKeyVersion) return;
        if (string.IsNullOrEmpty(playingLevel) || !Scenes.BuildList.Contains(playingLevel))
        {
            Log.Warning("The server's level '" + playingLevel + "' is not a level of this game; it is not loaded.");
            return;
        }
        game.StartLoadLevel(playingLevel, levelprefix);
    }

    /// <summary>What a transport calls once connected.</summary>
    public void OnConnectedToServer()
    {
        Log.Info(ConnectedLog);
        var players = Velmar.playersManager;
        var game = Velmar.gameManager;
        if (players != null && game != null)
            players.UpdatePlayerInfo("0", 0, 0, game.UserName, game.Team, Velmar.GameKeyVersion, true);
        isConnecting = false;
    }

    /// <summary>What a transport calls on losing the server: back to the landing scene.</summary>
    public void OnDisconnectedFromServer()
    {
        var game = Velmar.gameManager;
        if (game != null) game.IsPlaying = false;
        string landing = Prefs.GetString(GameManager.LandingPageKey, "");
        if (landing.Length > 0 && Scenes.ActiveSceneName != landing)
        {
            Scenes.Load(landing);
            Destroy(GameObject);
        }
        isConnecting = false;
        Log.Info(DisconnectedLog);
    }
}
