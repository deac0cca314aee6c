/*
 * Checks how GameManager takes a game from the menu into a level and back. Tests load "mainmenu"
 * and run a frame, then call CreateGame, which lists the local player and resets the spawn
 * switches, and StartSinglePlayerGame, which marks the game as playing and requests the level. The
 * scene changes only in the next frame, so checks before and after game.Frames() see different
 * states. The manager outlives a level load and is destroyed when a quit leads back to the landing
 * scene. Landing page, start scene and user name are passed on through Prefs.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Core;

public class GameManagerTests
{
    [Fact]
    public void Single_player_road_loads_the_level_on_a_later_frame_and_keeps_the_game_manager()
    {
        using var game = new GameHarness(Menu.WithLevels(o => o.With<PlayersManager>().With<PlayerManager>()));
        Prefs.SetString("user_name", "Anna");
        game.Load("mainmenu").Frames();

        var gm = game.Get<GameManager>("GameManager");
        var players = game.Get<PlayersManager>("GameManager");
        var spawning = game.Get<PlayerManager>("GameManager");
        Assert.Equal("mainmenu", Prefs.GetString("landingpage"));
        Assert.Equal("Anna", gm.UserName);
        Assert.Equal("mainmenu", gm.CurrentLevel);
        Assert.True(Velmar.gameManager == gm);
        Assert.True(Velmar.playersManager == players);
        Assert.True(Velmar.styleManager == game.Get<StyleManager>("GameManager"));
        // This menu object was given no GameServer, so the registry has none to hold.
        Assert.True(Velmar.gameServer == null);
        Assert.Equal("first_build", Velmar.GameKeyVersion);

        // A mode left its switches set; a new game puts them back.
        spawning.ManualSpawn = true;
        spawning.DisabledSpawn = true;
        spawning.SavePlayer = false;
        gm.CreateGame("level1", false);
        Assert.False(gm.IsPlaying);
        Assert.True(gm.OfflineMode);
        Assert.Equal("0", gm.PlayerID);
        Assert.Equal("level1", gm.PlayingLevel);
        Assert.False(spawning.ManualSpawn || spawning.DisabledSpawn);
        Assert.True(spawning.SavePlayer);
        Assert.Equal("0", Assert.Single(players.PlayerList).ID);

        // The name changes after CreateGame has already listed the player, so the new one has to
        // reach both Prefs and the list entry checked at the end.
        gm.UserName = "Boris";
        gm.StartSinglePlayerGame("level1");
        Assert.Equal("mainmenu", game.SceneName);
        Assert.True(gm.IsPlaying);
        Assert.Equal("Boris", Prefs.GetString("user_name"));
        // StartScene is written once the level has loaded, not when it is requested, so a failed
        // load can't replace a good value.
        Assert.False(Prefs.HasKey("StartScene"));

        game.Frames();
        Assert.Equal("level1", game.SceneName);
        Assert.True(gm != null);
        Assert.Same(gm, game.Find<GameManager>());
        Assert.Equal("level1", gm.CurrentLevel);
        Assert.Equal("level1", Prefs.GetString("StartScene"));
        Assert.Equal(new[] { "mainmenu was loaded", "Single player Load level level1", "level1 was loaded" }, game.LogLines);

        var me = Assert.Single(players.PlayerList);
        Assert.Equal(("0", "Boris", true, "first_build"), (me.ID, me.Name, me.IsConnected, me.GameKey));
    }

    /// <summary>
    /// StartScene begins as "old", so finding it unchanged shows that the loaded scene was not
    /// taken for the played level. Manual spawning drops only the spawn request: the server still
    /// turns active and SceneSave is still told of the level.
    /// </summary>
    [Theory]
    [InlineData(true, false, "level1", 1, true, "level1")]
    [InlineData(true, true, "level1", 0, true, "level1")] // the mode spawns on its own
    [InlineData(true, false, "level2", 0, false, "old")] // not the played level: only the log line
    [InlineData(false, false, "level1", 0, false, "old")]
    public void Level_loaded_acts_only_for_the_played_level_while_playing(
        bool playing, bool manualSpawn, string loaded, int spawns, bool serverActive, string startScene)
    {
        using var game = new GameHarness(Menu.WithLevels(o => o
            .With<SpawnCountingPlayerManager>().With<CountingSceneSave>().With<GameServer>().With<CharacterManager>()));
        Prefs.SetString("StartScene", "old");
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        var spawning = game.Get<SpawnCountingPlayerManager>("GameManager");

        gm.CreateGame("level1", false);
        // Both switches are set after CreateGame, because that call puts them back to false.
        spawning.ManualSpawn = manualSpawn;
        spawning.DisabledSpawn = true; // count the level-load request only, not the per-draw respawn
        if (playing) gm.StartSinglePlayerGame("level1");
        Scenes.Load(loaded); // a later request replaces the pending one
        game.Frames();

        Assert.Equal(loaded, game.SceneName);
        Assert.Equal(loaded + " was loaded", game.LogLines[^1]);
        Assert.Equal(spawns, spawning.Requests);
        Assert.Equal(serverActive, game.Get<GameServer>("GameManager").isActive);
        Assert.Equal(serverActive ? 1 : 0, game.Get<CountingSceneSave>("GameManager").Loads);
        Assert.Equal(startScene, Prefs.GetString("StartScene"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_that_fails_to_load_leaves_the_menu_and_start_scene_as_they_were()
    {
        using var game = new GameHarness(Menu.WithLevels());
        Prefs.SetString("StartScene", "level1");
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");

        gm.CreateGame("nowhere", false);
        gm.StartSinglePlayerGame("nowhere");
        game.Frames(2);

        Assert.Equal("mainmenu", game.SceneName);
        Assert.Equal("level1", Prefs.GetString("StartScene"));
        // Two frames ran but there is one error, so the failed request is dropped and not tried
        // again.
        Assert.Single(game.Errors);
        Assert.True(gm != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_game_plays_only_an_offline_game(bool multiplayer)
    {
        // The server starts active and with NAT on, so a multiplayer CreateGame shows by turning
        // both off, while an offline one leaves them as they were.
        using var game = new GameHarness(Menu.WithLevels(o => o.With<GameServer>(s =>
        {
            s.LanOnly = true;
            s.UseNat = true;
            s.isActive = true;
        })));
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        var server = game.Get<GameServer>("GameManager");

        gm.CreateGame("level1", multiplayer);
        Assert.Equal(!multiplayer, server.isActive);
        Assert.Equal(!multiplayer, server.UseNat); // a LAN-only host never uses NAT
        gm.StartGame("level1");
        game.Frames();

        Assert.Equal(multiplayer ? "mainmenu" : "level1", game.SceneName);
        Assert.Equal(!multiplayer, gm.IsPlaying);
        Assert.Equal(!multiplayer, server.isActive);
        Assert.Equal(!multiplayer, game.LogLines.Contains("Single player Load level level1"));
    }

    [Fact]
    public void Quit_game_in_the_landing_scene_only_clears_the_player_list()
    {
        using var game = new GameHarness(Menu.WithLevels(o => o.With<PlayersManager>()));
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        gm.CreateGame("level1", false);

        game.Do(gm.QuitGame);
        game.Frames(2);

        Assert.True(gm != null);
        Assert.Equal("mainmenu", game.SceneName);
        Assert.Empty(game.Get<PlayersManager>("GameManager").PlayerList);
        // A single load line shows that quitting here did not load the landing scene a second
        // time.
        Assert.Equal(1, game.LogLines.Count(l => l == "mainmenu was loaded"));
    }

    [Fact]
    public void Quit_game_from_a_level_returns_to_the_landing_scene_where_a_fresh_game_manager_starts()
    {
        using var game = new GameHarness(Menu.WithLevels(o => o.With<PlayersManager>()));
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        var players = game.Get<PlayersManager>("GameManager");
        gm.CreateGame("level1", false);
        gm.StartSinglePlayerGame("level1");
        game.Frames();
        Assert.Equal("level1", game.SceneName);

        game.Do(gm.QuitGame);
        // The list is emptied and the manager destroyed during the quit itself; the scene follows
        // in the next frame.
        Assert.Empty(players.PlayerList);
        // The variable still holds its reference, yet it compares equal to null, because == on
        // engine objects also reports a destroyed one. A plain reference check such as Assert.Null
        // would not see this.
        Assert.True(gm == null);
        game.Frames();

        Assert.Equal("mainmenu", game.SceneName);
        var fresh = game.Get<GameManager>("GameManager");
        Assert.NotSame(gm, fresh);
        Assert.True(Velmar.gameManager == fresh);
        // The landing scene brings its own GameManager, so there would be two here if the old one
        // had outlived the quit.
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
    }

    /// <summary>A wiped store means the menu; a landing page that can't load keeps the game manager (and the player in the level).</summary>
    [Theory]
    [InlineData(null, "mainmenu", false)]
    [InlineData("", "mainmenu", false)]
    [InlineData("gone", "level1", true)]
    public void Quit_game_with_a_lost_or_broken_landing_page(string? landing, string endsIn, bool keepsManager)
    {
        using var game = new GameHarness(Menu.WithLevels(o => o.With<PlayersManager>()));
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        gm.CreateGame("level1", false);
        gm.StartSinglePlayerGame("level1");
        game.Frames();
        // The null row removes the key altogether, while the empty string keeps the key but names
        // no scene; both must end in the menu.
        if (landing is null) Prefs.DeleteAll();
        else Prefs.SetString("landingpage", landing);

        game.Do(gm.QuitGame);
        game.Frames(2);

        Assert.Equal(endsIn, game.SceneName);
        Assert.Equal(keepsManager, gm != null);
        Assert.Equal(keepsManager ? 1 : 0, game.Errors.Count(e => e.StartsWith("Scene 'gone' couldn't be loaded", StringComparison.Ordinal)));
        // In the first two rows this is the menu's new manager. In the last it is the old one,
        // still in the level, because no other scene was loaded.
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void Landing_page_names_the_scene_of_the_latest_game_manager()
    {
        var scenes = Menu.WithLevels().Scene("othermenu", s => s.Object("OtherManager", o => o.With<GameManager>()));
        using var game = new GameHarness(scenes);
        game.Load("mainmenu").Frames();
        Assert.Equal("mainmenu", Prefs.GetString("landingpage"));

        Scenes.Load("othermenu");
        game.Frames();

        Assert.Equal("othermenu", Prefs.GetString("landingpage"));
        // The first manager survives the load and is not removed when the second starts, so both
        // exist and the landing page follows the later one.
        Assert.Equal(2, EngineObject.FindObjectsOfType<GameManager>().Length);
    }

    [Fact]
    public void Sequence_of_a_network_level_load_announces_the_level_two_frames_later()
    {
        var scenes = Menu.WithLevels().Scene("arena", s => s
            .Object("Floor", o => o.With<NetworkLoadedProbe>().Child("Lamp", c => c.With<NetworkLoadedProbe>())));
        using var game = new GameHarness(scenes);
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");

        // StartCoroutine runs the sequence up to its first yield at once, so the log line and the
        // prefix are there before a frame has passed.
        gm.StartCoroutine(gm.SceneLoadLevel("arena", 7));
        Assert.Equal("Network : Loading arena", game.LogLines[^1]);
        Assert.Equal(7, gm.lastLevelPrefix);

        game.Frames();
        Assert.Equal("arena", game.SceneName);
        var probes = EngineObject.FindObjectsOfType<NetworkLoadedProbe>();
        Assert.Equal(2, probes.Length);
        // In the frame of the load the objects exist but have not been told yet. The message comes
        // one frame later, once, and reaches nested objects too: "Lamp" is a child of "Floor".
        Assert.All(probes, p => Assert.Equal(0, p.Received));

        game.Frames();
        Assert.All(probes, p => Assert.Equal(1, p.Received));
        game.Frames(3);
        Assert.All(probes, p => Assert.Equal(1, p.Received));
        Assert.Empty(game.Errors); // nobody else has to answer
    }
}
