/*
 * Runs the multiplayer score, scoreboard, kill feed and death-match components in a simulated
 * scene and checks the values they leave behind. Match describes the templates and the scene,
 * Start loads it and runs a first frame, and Board attaches and shows the scoreboard for the tests
 * that need one. The tests then act through the managers, advance time with Frames or Run, and
 * read the components back. The managers are reached through the static Velmar members, which the
 * tests read only after the scene has loaded.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Multiplayer;

/// <summary>Score keeping, the scoreboard's rows, the kill feed and the death-match settings.</summary>
public class MatchTests
{
    /// <summary>
    /// Row and header heights differ, so an expected y tells which of the two an entry was placed
    /// with: -3 * 40 = -120 for a header, -4 * 36 = -144 for a row.
    /// </summary>
    private const float RowHeight = 36f;
    private const float HeaderHeight = 40f;
    private static readonly Vector2 BadgeSize = new(420f, 34f);

    /// <summary>One scene: the managers, a scoreboard with its row and header templates, a kill feed.</summary>
    private static CodeScenes Match(Action<SceneBuilder>? more = null) => new CodeScenes()
        .Template("Row", o =>
        {
            o.With<RectTransform>(r => r.SizeDelta = new Vector2(500f, RowHeight)).With<GUIScoreBar>();
            o.Child("Name", n => n.With<RectTransform>().With<Text>());
            o.Child("Kills", n => n.With<RectTransform>().With<Text>());
            o.Child("Deads", n => n.With<RectTransform>().With<Text>());
            // Find looks the children up by name, so this wiring has to come after the Child calls
            // above.
            var bar = o.GetComponent<GUIScoreBar>()!;
            bar.Name = o.Transform.Find("Name")!.GameObject.GetComponent<Text>();
            bar.Kills = o.Transform.Find("Kills")!.GameObject.GetComponent<Text>();
            bar.Deads = o.Transform.Find("Deads")!.GameObject.GetComponent<Text>();
        })
        .Template("Header", o =>
        {
            o.With<RectTransform>(r => r.SizeDelta = new Vector2(500f, HeaderHeight)).With<GUITeamBar>();
            o.Child("Name", n => n.With<RectTransform>().With<Text>());
            o.GetComponent<GUITeamBar>()!.TeamName = o.Transform.Find("Name")!.GameObject.GetComponent<Text>();
        })
        .Template("Badge", o =>
        {
            o.With<RectTransform>(r => r.SizeDelta = BadgeSize).With<GUIKillBadge>();
            o.Child("Text", n => n.With<RectTransform>().With<Text>());
            o.GetComponent<GUIKillBadge>()!.KillText = o.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        })
        .Scene("match", s =>
        {
            s.Object("GameManager", o => o.With<GameManager>().With<VelmarManager>().With<PlayerManager>().With<PlayersManager>().With<ScoreManager>());
            // Rows starts with height 0, so a height read from it later was set by the board.
            s.Object("Canvas", o => o.With<Canvas>().With<RectTransform>()
                .Child("Board", b => b.With<RectTransform>()
                    .Child("Rows", r => r.With<RectTransform>(t => t.SizeDelta = new Vector2(500f, 0f)))));
            // The feed has no badge template yet; the kill feed test assigns killBadge before its
            // first push.
            s.Object("Feed", o => o.With<RectTransform>().With<GUIKillBadgeManager>());
            more?.Invoke(s);
        });

    /// <summary>
    /// The caller owns the returned harness and disposes it with using. The frame after Load lets
    /// the components run once before a test touches them.
    /// </summary>
    private static GameHarness Start(CodeScenes scenes, out PlayersManager players)
    {
        var game = new GameHarness(scenes);
        game.Load("match").Frames();
        players = Velmar.playersManager!;
        return game;
    }

    /// <summary>
    /// Adding such an entry straight to PlayerList goes round UpdatePlayerInfo, so a test can set
    /// up repeated ids or a team of its own choosing.
    /// </summary>
    private static PlayerData Player(string id, string name = "", string team = "") => new() { ID = id, Name = name, Team = team };

    /// <summary>
    /// The id "7" is in the list twice and only its first entry may change; the id "9" is not in
    /// the list, so its update must leave all three entries at zero and not throw.
    /// </summary>
    [Theory]
    // id, kills and deaths added, then the scores of the list's three entries ("0", "7", "7").
    [InlineData("0", 2, 1, new[] { 2, 0, 0 }, new[] { 1, 0, 0 })]
    [InlineData("7", 3, 0, new[] { 0, 3, 0 }, new[] { 0, 0, 0 })]
    [InlineData("9", 5, 5, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    public void A_score_update_changes_the_first_entry_of_its_id_only(string id, int kills, int deaths, int[] scores, int[] deads)
    {
        using var game = Start(Match(), out var players);
        players.PlayerList.AddRange(new[] { Player("0"), Player("7"), Player("7") });
        var score = game.Find<ScoreManager>()!;
        score.AddScore(kills, id);
        score.AddDead(deaths, id);
        // Comparing whole sequences also proves that the list held nothing before AddRange and
        // that the order stayed as added.
        Assert.Equal(scores, players.PlayerList.Select(p => p.Score));
        Assert.Equal(deads, players.PlayerList.Select(p => p.Dead));
    }

    /// <summary>
    /// The loader is added while Board is active, before its references exist. They are filled in
    /// first, and switching the object off and on then makes the loader build with them in place.
    /// Players a test wants on the board are added before this call.
    /// </summary>
    private static GUIScoreBarLoader Board(GameHarness game, CodeScenes scenes)
    {
        var board = game.Find("Canvas/Board")!;
        var loader = board.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = game.Find("Canvas/Board/Rows")!.GetComponent<RectTransform>();
        loader.GUIScorePrefab = scenes.GetTemplate("Row")!.GetComponent<RectTransform>();
        loader.GUITeamPrefab = scenes.GetTemplate("Header")!.GetComponent<RectTransform>();
        // Shown: the board builds itself when enabled.
        board.SetActive(false);
        board.SetActive(true);
        return loader;
    }

    /// <summary>What the board shows, top down: "team:NAME" or "row:NAME" with each one's y.</summary>
    private static List<(string, float)> Shown(GameHarness game)
    {
        // Entries are read in child order, not sorted by y, so a comparison checks both the order
        // of creation and the positions.
        var rows = game.Find("Canvas/Board/Rows")!.Transform;
        var shown = new List<(string, float)>();
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var go = rows.GetChild(i).GameObject;
            // A child without a GUITeamBar is taken to be a score row; one with neither component
            // would fail here with a null reference.
            if (go.GetComponent<GUITeamBar>() is { } t) shown.Add(("team:" + t.TeamName!.Value, go.GetComponent<RectTransform>()!.AnchoredPosition.Y));
            else shown.Add(("row:" + go.GetComponent<GUIScoreBar>()!.Name!.Value, go.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        }
        return shown;
    }

    [Fact]
    public void In_single_play_the_board_shows_the_local_players_row_without_a_header()
    {
        var scenes = Match();
        using var game = Start(scenes, out var players);
        players.UpdatePlayerInfo("0", 4, 2, "Ann", "", "", true);
        Board(game, scenes);
        game.Frames(2);
        Assert.Equal(new[] { ("row:Ann", 0f) }, Shown(game));
        var row = game.Find<GUIScoreBar>()!;
        Assert.Equal(("4", "2", true), (row.Kills!.Value, row.Deads!.Value, row.Deads.Enabled));
        // One row and no header give a content height of exactly one RowHeight.
        Assert.Equal(RowHeight, game.Find("Canvas/Board/Rows")!.GetComponent<RectTransform>()!.SizeDelta.Y);

        // A kill later shows without rebuilding the board.
        game.Find<ScoreManager>()!.AddScore(1, "0");
        // The row object found earlier is read again after a frame, which shows that the same row
        // picks up the new score: 4 + 1 = 5.
        game.Frames();
        Assert.Equal("5", row.Kills.Value);
    }

    [Fact]
    public void Teams_get_headers_in_list_order_and_players_of_an_unlisted_team_are_left_out()
    {
        var scenes = Match();
        using var game = Start(scenes, out var players);
        players.UpdatePlayerInfo("0", 0, 0, "Ann", "KITTY", "", true);
        players.UpdatePlayerInfo("1", 0, 0, "Bob", "PUPPY", "", true);
        players.UpdatePlayerInfo("2", 0, 0, "Cid", "KITTY", "", true);
        // Dan bypasses UpdatePlayerInfo, so his team GHOST is known only from his own entry, and
        // he gets neither a header nor a row.
        players.PlayerList.Add(Player("3", "Dan", "GHOST"));
        var loader = Board(game, scenes);
        game.Frames();
        // An entry's y is minus its index times its own height. PUPPY is at index 3, so -3 * 40 =
        // -120, and Bob at index 4, so -4 * 36 = -144. Cid was added after Bob but stands under
        // Ann, because rows are grouped by team.
        Assert.Equal(new[]
        {
            ("team:KITTY", 0f), ("row:Ann", -RowHeight), ("row:Cid", -2 * RowHeight),
            ("team:PUPPY", -3 * HeaderHeight), ("row:Bob", -4 * RowHeight),
        }, Shown(game));
        // The content height counts headers as rows: 2 headers and 3 rows give 5 * 36 = 180.
        Assert.Equal(5 * RowHeight, loader.Canvas!.SizeDelta.Y);

        // Shown again, it is built afresh: no row twice.
        loader.GameObject.SetActive(false);
        loader.GameObject.SetActive(true);
        game.Frames();
        Assert.Equal(5, Shown(game).Count);
    }

    /// <summary>
    /// The lines have different ages, so the test can watch the first expire while the other two
    /// stay. At the end both the list and the child objects must be gone, since either could
    /// outlive the other.
    /// </summary>
    [Fact]
    public void Kill_lines_stack_downwards_in_push_order_and_each_lives_its_life_time()
    {
        var scenes = Match();
        using var game = Start(scenes, out _);
        var feed = game.Find<GUIKillBadgeManager>()!;
        feed.killBadge = scenes.GetTemplate("Badge")!.GetComponent<GUIKillBadge>();
        Assert.Equal(5f, feed.LifeTime);

        feed.PushKillText("Ann", "Bob", "Pistol");
        // These two seconds put the first line ahead of the next two, which are pushed together.
        game.Run(2f);
        feed.testText();
        feed.PushText("third");
        game.Frames();
        Assert.Equal(new[] { "Ann <color='#FF9900'>Pistol</color> Bob", "Sun <color='#FF9900'>Sniper</color> Palm", "third" },
            feed.badgeList.Select(b => b.KillText!.Value));
        float w = BadgeSize.X, h = BadgeSize.Y;
        // With a badge of 420 by 34, x is -210 and the y values are -17, -51 and -85: half a badge
        // for the centre, plus a full height for each line above.
        Assert.Equal(new[] { new Vector2(-w / 2, -h / 2), new Vector2(-w / 2, -(h + h / 2)), new Vector2(-w / 2, -(2 * h + h / 2)) },
            feed.badgeList.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition));
        Assert.All(feed.badgeList, b => Assert.Same(feed.Transform, b.Transform.Parent));

        // The first line goes after 5 s; the others move up a place.
        game.Run(3.1f);
        // The first line is now a little over 5.1 s old, past its LifeTime of 5, while the others
        // are about 3.1 s old.
        Assert.Equal(new[] { "Sun <color='#FF9900'>Sniper</color> Palm", "third" }, feed.badgeList.Select(b => b.KillText!.Value));
        // The remaining lines are given one more frame to take their new places before the
        // position is read.
        game.Frames();
        Assert.Equal(new Vector2(-w / 2, -h / 2), feed.badgeList[0].GetComponent<RectTransform>()!.AnchoredPosition);
        game.Run(2f);
        Assert.Empty(feed.badgeList);
        Assert.Equal(0, feed.Transform.ChildCount);
    }

    /// <summary>
    /// Both values are tried because SavePlayer is false during the match: only the true case shows
    /// that CreateGame really brings the noted value back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_death_match_turns_off_spawning_and_saving_until_the_next_game(bool designedSave)
    {
        var scenes = Match(s => s.Object("Mode", o => o.With<DeathMatchMod>()));
        // Start is not used here, because it would run a frame before the first assertion.
        using var game = new GameHarness(scenes);
        // The player manager as designed, before it first ran.
        game.Load("match");
        var manager = Velmar.playerManager!;
        Assert.Equal((true, true, false), (manager.DisabledSpawn, manager.ManualSpawn, manager.SavePlayer));
        game.Frames();

        // The design's saving is what comes back (the manager noted it before its first frame).
        manager.savePlayerTemp = designedSave;
        Velmar.gameManager!.CreateGame("match", false);
        Assert.Equal((false, false, designedSave), (manager.DisabledSpawn, manager.ManualSpawn, manager.SavePlayer));
    }
}
