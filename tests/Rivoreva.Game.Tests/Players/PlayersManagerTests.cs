/*
 * Tests the player and team lists of PlayersManager. Two tests use the bare component and call its
 * methods directly; the third plays a level with a GameServer, where each frame copies the local
 * player's data from the game manager into the list and renews the connection flags.
 */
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
        // Moves the clock off zero, so that the check of ConnectedTime cannot pass on an unset
        // field.
        game.Run(0.5f);

        players.UpdatePlayerInfo("7", 3, 1, "Vera", "red", "k1", false);
        players.UpdatePlayerInfo("7", 4, 2, "Vera", "blue", "k2", true);
        players.AddTeam("red");

        var p = Assert.Single(players.PlayerList);
        Assert.Equal(("7", 4, 2, "Vera", "blue", "k2", true), (p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected));
        Assert.Equal(Time.GameTime, p.ConnectedTime);
        // "red" stays although its only player has moved to "blue": changing a player's team
        // removes no team.
        Assert.Equal(new[] { "red", "blue" }, players.TeamList);
        Assert.Same(p, players.GetPlayerData("7"));
        Assert.Null(players.GetPlayerData("0"));
    }

    [Fact]
    public void While_a_server_runs_the_list_shows_the_local_player_connected_and_everyone_else_not()
    {
        using var game = new GameHarness(PlayerWorld.Game(managers: o => o.With<GameServer>()));
        var gm = game.Play();
        var players = Velmar.playersManager!;
        Assert.True(Velmar.gameServer!.isActive);
        gm.UserName = "Ivo";
        gm.Team = "green";
        players.AddPlayer("3");
        // AddPlayer appends, so the last entry is the one just added.
        players.PlayerList[^1].Team = "blue";
        game.Frames();

        var me = players.GetPlayerData("0")!;
        Assert.Equal(("Ivo", "green", true), (me.Name, me.Team, me.IsConnected));
        Assert.False(players.GetPlayerData("3")!.IsConnected);
        Assert.Equal(Time.GameTime, players.GetPlayerData("3")!.ConnectedTime);
        // The empty team comes from the frames before "green" was set, when the local player had
        // none, and it is kept.
        Assert.Equal(new[] { "", "blue", "green" }, players.TeamList);

        // A local entry with another build's key reads as disconnected.
        me.GameKey = "old_build";
        game.Frames();
        Assert.False(me.IsConnected);

        // Without a running server nothing is touched.
        Velmar.gameServer!.isActive = false;
        // The key is still "old_build", so a refresh would turn this flag back to false and also
        // copy the new name. Both staying as they are proves that none ran.
        me.IsConnected = true;
        gm.UserName = "Other";
        game.Frames();
        Assert.Equal(("Ivo", true), (me.Name, me.IsConnected));
    }

    [Fact]
    public void My_info_changes_only_an_existing_entry()
    {
        using var game = new GameHarness(new CodeScenes());
        var players = new GameObject("Players").AddComponent<PlayersManager>();
        game.Frames();
        // Without an entry for the ID neither a player nor the team "t" may appear.
        players.UpdateMyInfo("0", "A", "t", true);
        Assert.Empty(players.PlayerList);
        Assert.Empty(players.TeamList);
        players.AddPlayer("0");
        players.UpdateMyInfo("0", "A", "t", false);
        Assert.Equal(("A", "t", false), (players.PlayerList[0].Name, players.PlayerList[0].Team, players.PlayerList[0].IsConnected));
        Assert.Equal(new[] { "t" }, players.TeamList);
    }
}
