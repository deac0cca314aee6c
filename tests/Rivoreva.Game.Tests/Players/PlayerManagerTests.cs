/*
 * Tests how the player manager spawns, adopts, replaces and saves the local character, and how a
 * PlayerSpawner picks its point. Apart from the spawn point test, each one starts the "level"
 * scene of PlayerWorld from the menu and then works through Velmar.playerManager. Tests that spawn
 * by hand first set DisabledSpawn, since the manager would otherwise fill an empty place itself
 * and spoil the counts. Results are read from the characters in the scene and from the log lines.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Players;

public class PlayerManagerTests
{
    [Fact]
    public void Entering_the_level_spawns_the_chosen_character_grounded_and_gives_it_its_identity()
    {
        using var game = new GameHarness(PlayerWorld.Game(managers: o => o.With<PlayerSave>()));
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        // The identity must be set before the game starts, because the character receives it as it
        // spawns.
        gm.UserID = "U1";
        gm.UserName = "Vera";
        gm.CharacterKey = "K7";
        gm.CreateGame("level", false);
        gm.StartSinglePlayerGame("level");
        game.Frames();

        var go = PlayerWorld.Player();
        Assert.NotNull(go);
        var character = go.GetComponent<CharacterSystem>()!;
        Assert.True(Velmar.playerManager!.playingCharacter == character);
        // "0" is the ID of the local player; the team is empty because none was chosen.
        Assert.Equal(("0", "", "K7", "Vera", "U1"), (character.ID, character.Team, character.CharacterKey, character.UserName, character.UserID));
        // The spawn area stands 3 above a floor at 0: the character lands on it, lifted by the offset.
        Assert.Equal(0f, go.Transform.Position.X);
        Assert.Equal(0f, go.Transform.Position.Z);
        Assert.Equal(1f, go.Transform.Position.Y, 0.01f);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
        Assert.True(MouseLock.mouseLocked);
        // Skip(2) drops the load line and the one after it, so the next three must follow in this
        // order. The save name joins user ID, level, character key and user name.
        Assert.Equal(
            new[] { "Spawn Character_Salary", "Instantiat Character save : U1_level_K7_Vera", "Instantiate character : K7" },
            game.LogLines.SkipWhile(l => l != "Single player Load level level").Skip(2).Take(3));
        Assert.Single(PlayerWorld.Characters());

        // Further frames must not spawn a second character beside the living one.
        game.Frames(30);
        Assert.Single(PlayerWorld.Characters());
        Assert.True(character.IsMine);
        Assert.Equal(1f, go.Transform.Position.Y, 0.05f);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Spawn_points_use_whole_unit_offsets_inside_the_area_and_the_ground_below()
    {
        using var game = new GameHarness(new CodeScenes().Scene("s", s =>
        {
            PlayerWorld.Floor(s);
            PlayerWorld.Spawner(s, "Narrow", new Vector3(10.25f, 4f, -3f), new Vector3(1f, 1f, 3f));
            PlayerWorld.Spawner(s, "Wide", new Vector3(0f, 4f, 0f), new Vector3(4.9f, 1f, 6f));
            PlayerWorld.Spawner(s, "Void", new Vector3(500f, 4f, 0f), new Vector3(3f, 1f, 3f));
            // The top of this box is at -1199.5, which is 1203.5 below the spawner at 4 and so
            // beyond the 1000 units searched. The floor reaches only from -100 to 100, so it lies
            // under neither this spawner nor "Void".
            s.Object("Deep", o => { o.Transform.LocalPosition = new Vector3(-500f, -1200f, 0f); o.With<BoxCollider>(b => b.Size = new Vector3(50f, 1f, 50f)); });
            PlayerWorld.Spawner(s, "AboveDeep", new Vector3(-500f, 4f, 0f), Vector3.One);
        }));
        game.Load("s").Frames();
        // A fixed seed makes the 200 draws the same on each run, so the full sets expected below
        // cannot be missed by chance.
        GameRandom.InitState(5);

        var narrow = new HashSet<(float, float)>();
        var wide = new HashSet<(float, float)>();
        for (int i = 0; i < 200; i++)
        {
            var n = game.Get<PlayerSpawner>("Narrow").SpawnPoint();
            narrow.Add((n.X, n.Z));
            Assert.Equal(1f, n.Y, 3);
            var w = game.Get<PlayerSpawner>("Wide").SpawnPoint();
            wide.Add((w.X, w.Z));
        }
        // x scale 1: no sideways offset; z scale 3: -1 or 0, never +1.
        Assert.Equal(new HashSet<(float, float)> { (10.25f, -4f), (10.25f, -3f) }, narrow);
        // x scale 4.9 gives whole offsets -2..1; z scale 6 gives -3..2.
        Assert.Equal(24, wide.Count);
        // The 24 points are 4 X offsets times 6 Z offsets; comparing with Floor rules out
        // fractions.
        Assert.All(wide, p => Assert.True(p.Item1 is >= -2 and <= 1 && p.Item2 is >= -3 and <= 2 && p.Item1 == MathF.Floor(p.Item1)));

        // Nothing below (or only beyond 1000 units): the candidate itself.
        var v = game.Get<PlayerSpawner>("Void").SpawnPoint();
        Assert.Equal(4f, v.Y);
        Assert.Equal(new Vector3(-500f, 4f, 0f), game.Get<PlayerSpawner>("AboveDeep").SpawnPoint());
    }

    [Fact]
    public void A_spawn_request_that_cannot_be_met_returns_false_and_leaves_no_trace()
    {
        // Each case spoils one thing only. A null Level stands for the default level with one
        // spawn area, while the empty action leaves a floor without any.
        var cases = new (string Why, Action<SceneBuilder>? Level, int Index, bool DropTemplate)[]
        {
            ("index below range", null, -1, false),
            ("index past the presets", null, 1, false),
            ("absent template", null, 0, true),
            ("no spawn area", s => { }, 0, false),
        };
        foreach (var c in cases)
        {
            using var game = new GameHarness(PlayerWorld.Game(c.Level));
            var gm = game.Play();
            // Respawning goes off before the characters are destroyed, or the manager could put
            // one back.
            Velmar.playerManager!.DisabledSpawn = true;
            foreach (var ch in PlayerWorld.Characters()) EngineObject.DestroyImmediate(ch.GameObject);
            Velmar.playerManager.playingCharacter = null;
            if (c.DropTemplate) Velmar.characterManager!.CharacterPresets[0].CharacterPrefab = null;
            // Counted after the start-up spawn has logged its lines, so that a refused request is
            // seen to add none.
            int logged = game.LogLines.Count;

            bool ok = Velmar.playerManager.InstantiatePlayerObject("0", "u", "n", "k", c.Index, "", -1);

            Assert.False(ok, c.Why);
            Assert.Empty(PlayerWorld.Characters());
            Assert.Equal(logged, game.LogLines.Count);
            Assert.True(Velmar.playerManager.playingCharacter == null, c.Why);
        }

        // The callback runs after CharacterManager was added with its preset, so it can empty the
        // list before the game starts. The automatic spawn must then do nothing either.
        using (var none = new GameHarness(PlayerWorld.Game(managers: o => o.GetComponent<CharacterManager>()!.CharacterPresets = [])))
        {
            none.Play();
            Assert.Empty(PlayerWorld.Characters());
            Assert.DoesNotContain(none.LogLines, l => l.StartsWith("Spawn", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_spawner_index_out_of_range_picks_a_random_area_and_a_valid_one_is_used_as_given()
    {
        // Both areas have scale 1 and so no sideways offset: X alone tells which one was used.
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "A", new Vector3(-20f, 2f, 0f), Vector3.One);
            PlayerWorld.Spawner(s, "B", new Vector3(20f, 2f, 0f), Vector3.One);
        }));
        game.Play();
        var pm = Velmar.playerManager!;
        pm.DisabledSpawn = true;
        GameRandom.InitState(3);

        var xs = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            // Index 2 is just past the two areas. ID "5" is not the local player's, so the manager
            // does not adopt these characters.
            Assert.True(pm.InstantiatePlayerObject("5", "", "", "", 0, "", 2));
            xs.Add(LastSpawned().Transform.Position.X);
        }
        Assert.Equal(new HashSet<float> { -20f, 20f }, xs);

        Assert.True(pm.InstantiatePlayerObject("5", "", "", "", 0, "", 1));
        Assert.Equal(20f, LastSpawned().Transform.Position.X);
    }

    /// <summary>
    /// Relies on FindObjectsOfType listing the newest character last, since the earlier ones stay
    /// in the scene.
    /// </summary>
    private static GameObject LastSpawned() => EngineObject.FindObjectsOfType<CharacterSystem>()[^1].GameObject;

    [Fact]
    public void A_destroyed_character_is_replaced_at_the_next_interface_draw_unless_respawning_is_off()
    {
        // The child must exist in the menu so that the test can see the spawn switch it on.
        using var game = new GameHarness(PlayerWorld.Game(managers: o => o.Child("Black")));
        var gm = game.Play();
        var pm = Velmar.playerManager!;
        var black = GameObject.Find("GameManager/Black")!;
        pm.BlackIns = black;
        var first = pm.playingCharacter!;
        game.Frames();

        EngineObject.Destroy(first.GameObject);
        game.Frames();
        // The variable still holds its reference; the comparison is true because the engine's ==
        // treats a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(first == null);
        Assert.True(pm.playingCharacter == null);
        // Taken between the two frames: the first only removes the character, the second brings
        // the new one.
        int spawnsBefore = game.LogLines.Count(l => l == "Spawn Character_Salary");

        game.Frames();
        Assert.Equal(spawnsBefore + 1, game.LogLines.Count(l => l == "Spawn Character_Salary"));
        Assert.True(pm.playingCharacter != null && pm.playingCharacter != first);
        Assert.True(black.ActiveSelf);

        pm.DisabledSpawn = true;
        EngineObject.Destroy(pm.playingCharacter!.GameObject);
        game.Frames(5);
        Assert.Empty(PlayerWorld.Characters());

        // A new game switches respawning back on.
        gm.CreateGame("level", false);
        // Set by hand, because no level start follows here to do it.
        gm.IsPlaying = true;
        game.Frames();
        Assert.Single(PlayerWorld.Characters());
    }

    [Fact]
    public void A_character_spawned_for_another_player_is_not_taken_until_it_becomes_the_local_one()
    {
        using var game = new GameHarness(PlayerWorld.Game());
        game.Play();
        var pm = Velmar.playerManager!;
        pm.DisabledSpawn = true;
        EngineObject.DestroyImmediate(pm.playingCharacter!.GameObject);
        game.Frames();

        // ID "7" differs from the local "0", so the spawn succeeds but playingCharacter stays
        // empty.
        Assert.True(pm.InstantiatePlayerObject("7", "", "", "", 0, "", -1));
        Assert.True(pm.playingCharacter == null);
        game.Frames(3);
        Assert.True(pm.playingCharacter == null);

        var other = PlayerWorld.Characters().Single();
        // Adoption goes by the current ID, not the one given at the spawn, so changing it is
        // enough.
        other.ID = "0";
        game.Frames(2);
        Assert.True(pm.playingCharacter == other);
    }

    [Fact]
    public void The_local_character_is_saved_every_interval_on_the_first_frame_past_each_boundary()
    {
        // A step of 0.125 is exact in binary, so the clock adds up without rounding and times can
        // be compared for equality.
        using var game = new GameHarness(PlayerWorld.Game(managers: o => o.With<CountingPlayerSave>()), dt: 0.125f);
        game.Load("mainmenu").Frames();
        var gm = game.Get<GameManager>("GameManager");
        var save = game.Get<CountingPlayerSave>("GameManager");
        var pm = Velmar.playerManager!;
        gm.CreateGame("level", false);
        game.Run(1.75f);
        gm.StartSinglePlayerGame("level");
        game.Frames();
        Assert.True(pm.playingCharacter != null);
        // One frame, 14 frames and one more make 16 steps of 0.125, which is 2.
        Assert.Equal(2f, Time.GameTime);

        game.Run(10.5f); // to 12.5
        // Boundaries are multiples of 5 on the game clock, not counted from the spawn at 2, which
        // would give saves at 7 and 12.
        Assert.Equal(2, save.SavedAt.Count);
        Assert.Equal(5f, save.SavedAt[0]);
        Assert.Equal(10f, save.SavedAt[1]);

        pm.SavePlayer = false;
        game.Run(5f);
        Assert.Equal(2, save.SavedAt.Count);
        // With saving off the timer still moves on: at 17.5 it stands at the boundary 15.
        Assert.Equal(15f, pm.timeTemp);
    }

    [Fact]
    public void Team_spawn_requests_log_set_the_team_and_use_the_given_area()
    {
        using var game = new GameHarness(PlayerWorld.Game(s =>
        {
            PlayerWorld.Spawner(s, "A", new Vector3(-20f, 2f, 0f), Vector3.One);
            PlayerWorld.Spawner(s, "B", new Vector3(20f, 2f, 0f), Vector3.One);
        }));
        var gm = game.Play();
        var pm = Velmar.playerManager!;
        pm.DisabledSpawn = true;
        // Removes the start-up character, so that Single below finds the requested one.
        foreach (var ch in PlayerWorld.Characters()) EngineObject.DestroyImmediate(ch.GameObject);

        pm.RequestSpawnWithTeamSpawner("red", 1);
        Assert.Equal("red", gm.Team);
        Assert.Contains("Request spawn with team spawner :red at 1", game.LogLines);
        var c = PlayerWorld.Characters().Single();
        Assert.Equal(("red", 20f), (c.Team, c.Transform.Position.X));

        pm.RequestSpawnWithTeam("blue");
        Assert.Contains("Request Spawn with team :blue", game.LogLines);
        Assert.Equal("blue", gm.Team);
        // The second request adds a character and leaves the red one. Its area is not checked, as
        // the request names none.
        Assert.Equal(2, PlayerWorld.Characters().Length);
    }
}
