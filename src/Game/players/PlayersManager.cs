/*
 * Keeps a list of player entries and a list of the team names seen so far. Start empties both;
 * entries then come in through AddPlayer or UpdatePlayerInfo, and Update does nothing until a game
 * server is active. Each active frame it rewrites the entries, copies the user's name and team
 * into entry "0", and settles the connected flags last.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The players of the current game (the local player is always "0") and their teams.</summary>
public class PlayersManager : Component
{
    public float VersionCheckDelay = 5f;
    public List<PlayerData> PlayerList = new();
    public List<string> TeamList = new();

    protected override void Start()
    {
        ClearPlayers();
    }

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamList.Clear();
    }

    /// <summary>Appends a fresh connected entry; callers avoid duplicates themselves.</summary>
    public void AddPlayer(string id)
    {
        PlayerList.Add(new PlayerData { ID = id, IsConnected = true });
    }

    /// <summary>
    /// Names only accumulate: a player changing team leaves the old name listed until ClearPlayers.
    /// </summary>
    public void AddTeam(string team)
    {
        if (!TeamList.Contains(team)) TeamList.Add(team);
    }

    /// <summary>
    /// Scans in list order, so with duplicate ids the earliest entry wins; null when none matches.
    /// </summary>
    public PlayerData? GetPlayerData(string ID)
    {
        foreach (var p in PlayerList)
            if (p.ID == ID) return p;
        return null;
    }

    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        var player = GetPlayerData(id);
        if (player is null)
        {
            AddPlayer(id);
            // AddPlayer appends, so the new entry is the last one.
            player = PlayerList[^1];
        }
        player.Score = score;
        player.Dead = dead;
        player.Name = name;
        player.Team = team;
        player.GameKey = gameKey;
        // Moves forward on every update, so it holds the latest refresh rather than the first
        // connection.
        player.ConnectedTime = Time.GameTime;
        player.IsConnected = isconnected;
        AddTeam(team);
    }

    public void UpdateMyInfo(string id, string name, string team, bool isconnected)
    {
        var player = GetPlayerData(id);
        // Unlike UpdatePlayerInfo, an unknown id adds nothing, so entry "0" must already exist.
        if (player is null) return;
        player.Name = name;
        player.Team = team;
        player.IsConnected = isconnected;
        AddTeam(team);
    }

    protected override void Update()
    {
        var server = Velmar.gameServer;
        if (server == null || !server.isActive) return;
        // Without a network every entry refreshes itself; only the local player "0" is connected.
        for (int i = 0; i < PlayerList.Count; i++)
        {
            var p = PlayerList[i];
            UpdatePlayerInfo(p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected);
        }
        var game = Velmar.gameManager;
        if (game != null) UpdateMyInfo("0", game.UserName, game.Team, true);
        foreach (var p in PlayerList) p.IsConnected = p.ID == "0";
        foreach (var p in PlayerList)
        {
            if (p.ID != "0") continue;
            // Must run last: it replaces the true set above, leaving "0" connected only while its
            // key equals the game's.
            p.IsConnected = p.GameKey == Velmar.GameKeyVersion;
        }
    }
}
