/*
 * Plays longer sequences in which several systems meet: placing and saving crates across restarts
 * and visits, a noise that starts a chase, and a chest that outlives its scene. The crate tests
 * share Scenes, Enter and PlaceCrate, which build the level, load it with its saved objects, and
 * put a crate down. Saving is switched to manual, so what a later visit finds depends on where the
 * test called SaveObjectPlacing.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.AI;
using Rivoreva.Game.Tests.Harness;
using Rivoreva.Game.Tests.Items;
using Xunit;

namespace Rivoreva.Game.Tests.Effects;

/// <summary>Whole runs: placed objects across restarts and visits, and a noise that sets the Rivoreva on the player.</summary>
public class ScenarioTests
{
    private const string LevelName = "effects_level", Elsewhere = "elsewhere";

    // A level with a placing floor and the item registry holding one placeable crate.
    private static CodeScenes Scenes()
    {
        var crate = GameObject.CreateAsset("Crate");
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f);
        crate.AddComponent<ObjectPlacing>();
        var spawn = GameObject.CreateAsset("CrateSpawn");
        spawn.AddComponent<ObjectSpawn>().Item = crate;
        var fps = GameObject.CreateAsset("Crate_FPS").AddComponent<FPSItemPlacing>();
        fps.Item = spawn;
        fps.Ranged = 10f;
        var def = ItemsFixture.Def("Crate");
        def.ItemFPS = fps;
        return new CodeScenes()
            .Scene(LevelName, s =>
            {
                s.Object("Floor", o =>
                {
                    // Half the one-unit thickness lies below y = -0.5 and half above, which puts
                    // the walkable surface at y = 0.
                    o.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
                    o.With<BoxCollider>(b => b.Size = new Vector3(40f, 1f, 40f));
                    o.With<PlacingArea>();
                });
                s.Object("GameManager", o =>
                {
                    o.With<ItemManager>(m => m.ItemsList = [def]);
                    o.With<SceneSave>(v => v.AutoSave = false);
                });
            })
            .Scene(Elsewhere, _ => { });
    }

    private static GameHarness Enter(GameHarness game)
    {
        game.Load(LevelName);
        // PlaceCrate takes its template from this registry entry, so it must point at the manager
        // of the level just loaded.
        Velmar.itemManager = game.Find<ItemManager>();
        game.Frames();
        // Loading the saved objects is triggered by hand, followed by a few frames for the
        // spawners to do their work.
        game.Find<SceneSave>()!.LevelLoaded();
        game.Frames(3);
        return game;
    }

    private static void PlaceCrate(GameHarness game, Vector3 from)
    {
        var template = Velmar.itemManager!.ItemsList[0]!.ItemFPS!;
        // Looking straight down, the item hits the floor below its own position, so the caller
        // chooses the spot through x and z. It has no inventory around it.
        var hands = EngineObject.Instantiate(template.GameObject, from, MathX.LookRotation(-Vector3.UnitY));
        game.Frames();
        hands.GetComponent<FPSItemPlacing>()!.OnAction();
        game.Frames(3);
        // The hands are removed so that no item or preview is left over in the next steps.
        EngineObject.Destroy(hands);
    }

    private static ObjectPlacing[] Placed() => EngineObject.FindObjectsOfType<ObjectPlacing>().Where(p => !p.GameObject.IsAsset).ToArray();

    [Fact]
    public void A_placed_crate_is_in_the_same_spot_after_a_restart()
    {
        MemoryPrefsStore store;
        string uid;
        Vector3 at;
        using (var first = Enter(new GameHarness(Scenes())))
        {
            PlaceCrate(first, new Vector3(3f, 2f, -4f));
            var crate = Assert.Single(Placed());
            Assert.Equal("VL0", crate.ItemID);
            (uid, at) = (crate.ItemUID, crate.Transform.Position);
            // Aimed down from a height of 2, the crate ends on the floor with x and z unchanged.
            Assert.Equal(new Vector3(3f, 0f, -4f), at);
            first.Find<SceneSave>()!.SaveObjectPlacing();
            store = first.Store;
        }

        using var second = new GameHarness(Scenes());
        // The saved data of the first run replaces the store after the second harness is built and
        // before Enter loads the level, as if the game had been restarted.
        Prefs.Store = store;
        Enter(second);
        var again = Assert.Single(Placed());
        Assert.Equal((uid, "VL0"), (again.ItemUID, again.ItemID));
        Assert.Equal(at, again.Transform.Position);
    }

    [Fact]
    public void Returning_to_the_level_does_not_place_the_live_crate_a_second_time()
    {
        using var game = Enter(new GameHarness(Scenes()));
        PlaceCrate(game, new Vector3(1f, 2f, 1f));
        game.Find<SceneSave>()!.SaveObjectPlacing();
        // The live crate and its saved record meet again on every return, so a duplicate would
        // show up at once; repeating the trip also catches a slow build-up.
        for (int visit = 0; visit < 3; visit++)
        {
            game.Load(Elsewhere);
            game.Frames(2);
            Assert.Single(Placed()); // it survives the scene change
            Enter(game);
            Assert.Single(Placed());
            game.Find<SceneSave>()!.SaveObjectPlacing();
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_noise_maker_landing_near_the_Rivoreva_sets_him_on_the_player_out_of_sight()
    {
        // The wall at z = -10 stands between the Rivoreva at 0 and the player at -30, so sight
        // cannot start the chase.
        using var game = AiWorld.Game(AiWorld.Scenes(s => AiWorld.Wall(s, "Wall", new Vector3(0f, 2f, -10f), new Vector3(10f, 4f, 0.5f))));
        var ai = AiWorld.Spawn(Vector3.Zero);
        var player = AiWorld.Player(new Vector3(0f, 0f, -30f));
        game.Frames(2);
        Assert.False(ai.chase);

        var noise = GameObject.CreateAsset("Noise");
        noise.AddComponent<SphereCollider>().Radius = 4f;
        noise.GetComponent<SphereCollider>()!.IsTrigger = true;
        noise.AddComponent<Rigidbody>().IsKinematic = true;
        noise.AddComponent<Bang>();
        var maker = GameObject.CreateAsset("NoiseMaker");
        maker.AddComponent<SphereCollider>().Radius = 0.1f;
        maker.AddComponent<Rigidbody>();
        maker.AddComponent<BangOnImpact>().BangObject = noise;
        var thrower = new GameObject("Thrower").AddComponent<FPSItemThrow>();
        // Dropped from here, the maker lands about 2.8 units from the Rivoreva, inside the noise's
        // radius of 4.
        thrower.Transform.Position = new Vector3(2f, 3f, 2f);
        thrower.Transform.Rotation = MathX.LookRotation(new Vector3(0f, -1f, 0f));
        thrower.Item = maker;
        thrower.InfinityAmmo = true;
        game.Frames();
        thrower.OnAction();

        bool sawBang = false;
        // The condition is polled during the run and remembers whether a bang appeared, so a
        // failure message can tell a missing bang from one that was not heard.
        Assert.True(game.RunUntil(() => { sawBang |= game.Find("bang") != null; return ai.chase; }, 3f), $"the noise did not wake him (bang seen: {sawBang}, maker at {game.Find("NoiseMaker(Clone)")?.Transform.Position})");
        Assert.False(ai.canSeePlayer);
        Assert.True(game.RunUntil(() => game.Find("bang") == null, 1.5f), "the bang stayed");
        float start = Vector3.Distance(ai.Transform.Position, player.Transform.Position);
        game.Run(3f);
        Assert.True(ai.chase);
        // The chase flag alone would not prove movement, so he must also have come more than 2
        // units closer in 3 s.
        Assert.True(Vector3.Distance(ai.Transform.Position, player.Transform.Position) < start - 2f, "he did not head for the player");
    }
}

public class ContainerVisitTests
{
    [Fact]
    public void A_level_chest_still_alive_from_the_last_visit_is_not_doubled_on_return()
    {
        var scenes = new CodeScenes()
            .Scene("hall", s => s.Object("Chest", o =>
            {
                o.With<CharacterInventory>();
                o.With<ItemStocker>();
            }))
            .Scene("yard", _ => { });
        using var game = new GameHarness(scenes);
        game.Load("hall").Frames(2);
        for (int visit = 0; visit < 3; visit++)
        {
            game.Load("yard").Frames(2);
            game.Load("hall").Frames(2);
            // The hall declares a chest on every load while the earlier one is still alive, so the
            // newcomer and the survivor must be reduced to one within two frames.
            Assert.Single(EngineObject.FindObjectsOfType<ItemStocker>());
        }
    }
}
