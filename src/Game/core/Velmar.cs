using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The one instance of each game-wide manager, reachable without searching. Entries never own
/// what they point at and may outlive it: test each one for presence (a destroyed manager reads
/// as null) right before using it. The entries belong to the current world, so every new world
/// starts with none.
/// </summary>
public static class Velmar
{
    private sealed class Entries
    {
        public GameManager? gameManager;
        public GameServer? gameServer;
        public GameClient? gameClient;
        public CharacterManager? characterManager;
        public ItemManager? itemManager;
        public PlayerManager? playerManager;
        public PlayersManager? playersManager;
        public PlayerSave? playerSave;
        public SceneSave? sceneSave;
        public StyleManager? styleManager;
        public CharacterHUDCanvas? Hud;
        public string GameKeyVersion = "";
    }

    private static Entries S => World.Current.GetService(static _ => new Entries());

    public static GameManager? gameManager
    {
        get => S.gameManager;
        set => S.gameManager = value;
    }

    public static GameServer? gameServer
    {
        get => S.gameServer;
        set => S.gameServer = value;
    }

    public static GameClient? gameClient
    {
        get => S.gameClient;
        set => S.gameClient = value;
    }

    public static CharacterManager? characterManager
    {
        get => S.characterManager;
        set => S.characterManager = value;
    }

    public static ItemManager? itemManager
    {
        get => S.itemManager;
        set => S.itemManager = value;
    }

    public static PlayerManager? playerManager
    {
        get => S.playerManager;
        set => S.playerManager = value;
    }

    public static PlayersManager? playersManager
    {
        get => S.playersManager;
        set => S.playersManager = value;
    }

    public static PlayerSave? playerSave
    {
        get => S.playerSave;
        set => S.playerSave = value;
    }

    public static SceneSave? sceneSave
    {
        get => S.sceneSave;
        set => S.sceneSave = value;
    }

    public static StyleManager? styleManager
    {
        get => S.styleManager;
        set => S.styleManager = value;
    }

    public static CharacterHUDCanvas? Hud
    {
        get => S.Hud;
        set => S.Hud = value;
    }

    /// <summary>Build compatibility key; players and servers with another key don't match.</summary>
    public static string GameKeyVersion
    {
        get => S.GameKeyVersion;
        set => S.GameKeyVersion = value;
    }

    /// <summary>Forgets every entry of the current world.</summary>
    public static void Clear()
    {
        if (World.CurrentOrNull is null) return;
        var s = S;
        s.gameManager = null;
        s.gameServer = null;
        s.gameClient = null;
        s.characterManager = null;
        s.itemManager = null;
        s.playerManager = null;
        s.playersManager = null;
        s.playerSave = null;
        s.sceneSave = null;
        s.styleManager = null;
        s.Hud = null;
        s.GameKeyVersion = "";
    }
}

/// <summary>
/// Registries of the game that live outside the world start clean with every new world: clear
/// each here. (Prefer state the world owns: <c>World.Current.GetService</c>.)
/// </summary>
internal static class GameRegistries
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's registries must be reset for every world, in the app and in tests alike.")]
    internal static void Install() => World.Created += static _ => Reset();

    private static void Reset()
    {
        // Nothing yet: Velmar and MouseLock keep their entries in the world.
    }
}
