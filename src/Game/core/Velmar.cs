namespace Rivoreva.Game;

/// <summary>
/// The one instance of each game-wide manager, reachable without searching. Entries never own
/// what they point at and may outlive it: test each one for presence (a destroyed manager reads
/// as null) right before using it.
/// </summary>
public static class Velmar
{
    public static GameManager? gameManager;
    public static GameServer? gameServer;
    public static GameClient? gameClient;
    public static CharacterManager? characterManager;
    public static ItemManager? itemManager;
    public static PlayerManager? playerManager;
    public static PlayersManager? playersManager;
    public static PlayerSave? playerSave;
    public static SceneSave? sceneSave;
    public static StyleManager? styleManager;
    public static CharacterHUDCanvas? Hud;

    /// <summary>Build compatibility key; players and servers with another key don't match.</summary>
    public static string GameKeyVersion = "";

    /// <summary>Forgets every entry, as at program start (a new world in tools and tests).</summary>
    public static void Clear()
    {
        gameManager = null;
        gameServer = null;
        gameClient = null;
        characterManager = null;
        itemManager = null;
        playerManager = null;
        playersManager = null;
        playerSave = null;
        sceneSave = null;
        styleManager = null;
        Hud = null;
        GameKeyVersion = "";
    }
}
