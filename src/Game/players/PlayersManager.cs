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

    public void AddTeam(string team)
    {
        if (!TeamList.Contains(team)) TeamList.Add(team);
    }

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
            player = PlayerList[^1];
        }
        player.Score = score;
        player.Dead = dead;
        player.Name = name;
        player.Team = team;
        player.GameKey = gameKey;
        player.ConnectedTime = Time.GameTime;
        player.IsConnected = isconnected;
        AddTeam(team);
    }
}
