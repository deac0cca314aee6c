using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class PlayersManagerTests
{
    [Fact]
    public void Player_info_adds_an_unknown_id_once_then_updates_it_and_teams_stay_unique()
    {
        using var game = new GameHarness(new CodeScenes());
        var players = new GameObject("Players").AddComponent<PlayersManager>();
        game.Run(0.5f);

        players.UpdatePlayerInfo("7", 3, 1, "Vera", "red", "k1", false);
        players.UpdatePlayerInfo("7", 4, 2, "Vera", "blue", "k2", true);
        players.AddTeam("red");

        var p = Assert.Single(players.PlayerList);
        Assert.Equal(("7", 4, 2, "Vera", "blue", "k2", true), (p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected));
        Assert.Equal(Time.GameTime, p.ConnectedTime);
        Assert.Equal(new[] { "red", "blue" }, players.TeamList);
        Assert.Same(p, players.GetPlayerData("7"));
        Assert.Null(players.GetPlayerData("0"));
    }
}
