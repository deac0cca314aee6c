/*
 * Plays the lobby menu and the training arena by clicking where their immediate-mode pages draw
 * buttons, and reads results from the drawn frame, the game's objects and the log. Lobby and
 * IntoTraining bring a harness to a known starting page; PageButton and Settle move on from there,
 * waiting for the sliding pages to stop. Click positions come from the same rectangle helpers the
 * pages expose, fed with the current screen size. The tests cover single play, searching and
 * hosting network games, team choice, death and the scoreboard.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;
using static Rivoreva.Game.Tests.Menus.MenuClicks;

namespace Rivoreva.Game.Tests.Multiplayer;

/// <summary>The lobby scene and the training arena, played headless with the pointer.</summary>
public class LobbyScenarioTests
{
    /// <summary>
    /// Read at each use, so the rectangles follow the current screen size.
    /// </summary>
    private static float W => Screen.Width;

    private static float H => Screen.Height;

    private static GameHarness Lobby(string? startScene = null, string? savedCharacter = null)
    {
        var game = new GameHarness(Menus.MenuClicks.Content());
        // The start scene has to be stored before the load for the menu to pick it up. The
        // character is added after it, through the save that Velmar holds once the lobby is
        // running.
        if (startScene != null) Prefs.SetString(GameManager.StartSceneKey, startScene);
        game.Load("lobby").Frames();
        if (savedCharacter != null) Assert.True(Velmar.playerSave!.CreateCharacter(new CharacterSaveData(savedCharacter, null, 0)).IsSuccess);
        Settle(game);
        return game;
    }

    // Pages slide in after every change; clicks wait until they stand still.
    private static void Settle(GameHarness game) => game.Run(1.5f);

    private static Mainmenu Menu(GameHarness game) => game.Get<Mainmenu>("Lobby");

    /// <summary>
    /// dy picks the button by its offset on the page now showing, so the same value means different
    /// things: 80 is the network page on the home page, but "Enter world" on the character page.
    /// </summary>
    private static void PageButton(GameHarness game, float dy)
    {
        ClickAt(game, Mainmenu.ButtonRect(W, H, dy).Center);
        Settle(game);
    }

    private static IEnumerable<string> Texts(GameHarness game) => game.Gui.LastFrame.Where(d => d.Text != null).Select(d => d.Text!);

    /// <summary>Lobby, "Single Player" with the saved character, "Enter world": the arena with its team cards.</summary>
    private static GameHarness IntoTraining()
    {
        var game = Lobby(savedCharacter: "Ann");
        PageButton(game, 20f);
        PageButton(game, 80f);
        Assert.True(game.RunUntil(() => game.SceneName == "training", 3f));
        Settle(game);
        return game;
    }

    /// <summary>
    /// With nothing stored the menu falls back to "training"; a stored "playground" takes
    /// precedence.
    /// </summary>
    [Theory]
    [InlineData(null, "training")]
    [InlineData("playground", "playground")]
    public void Single_play_goes_from_the_home_page_through_a_new_character_into_the_level(string? stored, string level)
    {
        using var game = Lobby(stored);
        var menu = Menu(game);
        Assert.Equal((Mainmenu.HomePage, level), (menu.PageState, menu.SceneStart));
        Assert.Contains(Mainmenu.SinglePlayerText, Texts(game));
        Assert.Contains(Mainmenu.FooterText, Texts(game));

        // "Sandbox" and "Zombie Land" are no levels of this build: they can't be chosen.
        ClickAt(game, Mainmenu.LevelRect(1).Center);
        ClickAt(game, Mainmenu.LevelRect(0).Center);
        Assert.Equal(level, menu.SceneStart);

        PageButton(game, 20f);
        var creator = game.Get<CharacterCreator>("Lobby");
        Assert.Equal((Mainmenu.CharacterPage, true), (menu.PageState, Velmar.gameManager!.OfflineMode));
        // No saved character yet: the creator starts on its templates.
        Assert.Equal(CharacterCreator.TemplatePage, creator.State);
        // The button's rectangle is relative to its group, so the group's position is added to get
        // the point on screen. The list row below is handled the same way.
        ClickAt(game, CharacterCreator.TemplateButtonRect(0).Offset(CharacterCreator.TemplateGroupRect(W, H, 0f).Position).Center);
        Settle(game);
        ClickAt(game, CharacterCreator.NameFieldRect(W, H, 0f).Center);
        Type(game, "Mira");
        ClickAt(game, CharacterCreator.NameCreateRect(W, H, 0f).Center);
        Settle(game);
        // Creating Mira does not yet choose her: her row, the first in the list, must be picked
        // before the page offers to enter the world.
        ClickAt(game, CharacterCreator.RowPickRect(0).Offset(CharacterCreator.ListViewRect(W, H, 0f).Position).Center);
        Settle(game);
        Assert.Equal(CharacterCreator.StartPage, creator.State);
        Assert.Contains(Mainmenu.EnterWorldText, Texts(game));

        PageButton(game, 80f);
        Assert.True(game.RunUntil(() => game.SceneName == level, 3f));
        Assert.Contains("Single player Load level " + level, game.LogLines);
        Assert.Equal("Mira", Velmar.gameManager!.UserName);
        // Single play runs with the server active; a hosted game that was only prepared leaves it
        // inactive.
        Assert.True(Velmar.gameServer!.isActive);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Find_game_finds_no_room_and_shows_the_character_page_on_the_next_frame()
    {
        using var game = Lobby();
        var menu = Menu(game);
        PageButton(game, 80f);
        Assert.Equal((Mainmenu.NetworkPage, false), (menu.PageState, Velmar.gameManager!.OfflineMode));

        // The press is split into single frames because the search page lasts just one; PageButton
        // would settle for 1.5 s and miss it.
        game.Input.MovePointer(Mainmenu.ButtonRect(W, H, 80f).Center);
        game.Frames();
        game.Input.KeyDown(KeyCode.Mouse0);
        game.Frames();
        // The search page is already up in the frame of the press, before the button is released.
        Assert.Equal((Mainmenu.FindGamePage, true), (menu.PageState, Velmar.gameManager.IsRefreshing));
        game.Input.KeyUp(KeyCode.Mouse0);
        game.Frames();
        Assert.Equal(Mainmenu.CharacterPage, menu.PageState);
        Assert.Contains(Mainmenu.NoGameText, Texts(game));
    }

    /// <summary>
    /// The first value is the offset of the button on the host choice page: 20 leads to the master
    /// page, 80 to the local one.
    /// </summary>
    [Theory]
    [InlineData(20f, Mainmenu.HostMasterPage)]
    [InlineData(80f, Mainmenu.HostLocalPage)]
    public void Hosting_prepares_a_network_game_whose_enter_world_loads_nothing(float choice, int hostPage)
    {
        using var game = Lobby(savedCharacter: "Ann");
        var menu = Menu(game);
        PageButton(game, 80f);
        PageButton(game, 20f);
        Assert.Equal(Mainmenu.HostChoicePage, menu.PageState);
        PageButton(game, choice);
        Assert.Equal(hostPage, menu.PageState);
        Assert.Contains(Mainmenu.LevelHint, Texts(game));

        // The same offset is clicked twice with different effect: here it leaves the host page for
        // the character page, and below it is "Enter world".
        PageButton(game, 80f);
        var gm = Velmar.gameManager!;
        Assert.Equal((Mainmenu.CharacterPage, false, "training"), (menu.PageState, gm.OfflineMode, gm.PlayingLevel));
        Assert.False(Velmar.gameServer!.isActive);

        PageButton(game, 80f);
        // A full second passes so that a level load, if one had been started, would show in the
        // scene name and the log. Only the user name is taken over.
        game.Run(1f);
        Assert.Equal("lobby", game.SceneName);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Single player Load level", StringComparison.Ordinal));
        Assert.Equal("Ann", gm.UserName);
    }

    /// <summary>
    /// Each card has its own side: the spawner of card 0 is at x = -14, that of card 1 at x = 14.
    /// </summary>
    [Theory]
    [InlineData(0, "PUPPY", -14f)]
    [InlineData(1, "KITTY", 14f)]
    public void In_training_a_team_card_spawns_at_its_spawner_and_a_death_brings_the_cards_back(int card, string team, float baseX)
    {
        using var game = IntoTraining();
        var mode = game.Find<DeathMatchMod>()!;
        var players = Velmar.playerManager!;
        // No automatic spawn: the cards are up and the pointer is free for them.
        Assert.Null(players.playingCharacter);
        Assert.Equal((false, CursorLockMode.None), (MouseLock.mouseLocked, Cursor.LockState));
        Assert.Contains(game.Gui.LastFrame, d => d.Texture == mode.TeamA);
        Assert.Contains(game.Gui.LastFrame, d => d.Texture == mode.TeamB);

        var group = DeathMatchMod.GroupRect(W, H);
        // The card rectangles are relative to the group, which is placed from the screen size, so
        // its position is added before clicking.
        ClickAt(game, (card == 0 ? DeathMatchMod.TeamARect : DeathMatchMod.TeamBRect).Offset(group.Position).Center);
        var player = players.playingCharacter;
        Assert.NotNull(player);
        Assert.Equal((team, team), (player!.Team, Velmar.gameManager!.Team));
        Vector3 at = player.Transform.Position;
        // The spawn point may lie up to 2 units from the spawner in x, with 0.01 for rounding: for
        // PUPPY from -16.01 to -11.99. In z the range is the same for both teams.
        Assert.InRange(at.X, baseX - 2.01f, baseX + 2.01f);
        Assert.InRange(at.Z, -12.01f, -9.99f);
        game.Frames(2);
        Assert.Equal((true, CursorLockMode.Locked), (MouseLock.mouseLocked, Cursor.LockState));
        Assert.DoesNotContain(game.Gui.LastFrame, d => d.Texture == mode.TeamA);

        // Killed: no respawn, the cards again, a death on the board and a line in the feed.
        game.Do(() => player.ApplyDamage(1000, Vector3.UnitZ, "", ""));
        game.Run(1f);
        // A destroyed character reads as absent (== null), though the reference is still there.
        Assert.True(players.playingCharacter == null);
        Assert.Null(game.Find("Character_Salary(Clone)"));
        Assert.Contains(game.Gui.LastFrame, d => d.Texture == mode.TeamA);
        Assert.Equal((false, CursorLockMode.None), (MouseLock.mouseLocked, Cursor.LockState));
        Assert.Equal(1, Velmar.playersManager!.GetPlayerData("0")!.Dead);
        var feed = game.Find<GUIKillBadgeManager>()!;
        // The feed keeps its lines in order of arrival: joining the team first, then the death.
        Assert.Equal(
            new[] { "Ann joined " + team, DeathMatchReferee.NobodyName + " <color='#FF9900'>killed</color> Ann" },
            feed.badgeList.Select(b => b.KillText!.Value));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Tab_shows_the_scoreboard_with_the_players_row_under_its_team()
    {
        using var game = IntoTraining();
        var group = DeathMatchMod.GroupRect(W, H);
        ClickAt(game, DeathMatchMod.TeamBRect.Offset(group.Position).Center);
        // Joining a team alone must not bring up the board; it takes the key.
        Assert.Null(game.Find("MatchCanvas/ScoreBoard"));

        game.Input.KeyPress(KeyCode.Tab);
        game.Frames(2);
        Assert.NotNull(game.Find("MatchCanvas/ScoreBoard"));
        var rows = game.Find("MatchCanvas/ScoreBoard/Rows")!.Transform;
        var header = rows.GetChild(0).GameObject.GetComponent<GUITeamBar>();
        var row = rows.GetChild(1).GameObject.GetComponent<GUIScoreBar>();
        // Two rows in all, the team's header and Ann beneath it, so the team without players adds
        // none.
        Assert.Equal(2, rows.ChildCount);
        Assert.Equal("KITTY", header!.TeamName!.Value);
        Assert.Equal(("Ann", "0", "0"), (row!.Name!.Value, row.Kills!.Value, row.Deads!.Value));

        // The key works as a switch: a second press hides the board, and it need not be held down.
        game.Input.KeyPress(KeyCode.Tab);
        game.Frames(2);
        Assert.Null(game.Find("MatchCanvas/ScoreBoard"));
    }
}
