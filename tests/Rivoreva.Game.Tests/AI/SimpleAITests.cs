/*
 * Checks the simpler AI parts one by one: the timed spawner, the registry of targets by tag, the
 * navigation pilot that follows its owner, and a character that dies when its life time is over.
 * Every test builds its objects in code in a game of its own, steps it, and reads the components
 * or the world's object list. Navigation is switched off except in the pilot test, the one that
 * adds a NavMeshAgent.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class SimpleAITests
{
    [Fact]
    public void The_spawner_keeps_at_most_its_maximum_alive_on_whole_unit_offsets_of_its_area()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var thing = GameObject.CreateAsset("Thing");
        var go = new GameObject("Spawner");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        go.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.Objectman = [thing];
        // No player exists in this world, so the spawner must not wait for one.
        spawner.PlayerEnter = false;
        spawner.TimeSpawn = 0.05f;
        // Three seconds at 0.05 s leave time for about sixty spawns, so stopping at 10 shows the
        // limit at work and not a lack of time.
        game.Run(3f);
        var copies = game.World.Objects.Where(o => o.Name == "Thing(Clone)").ToList();
        Assert.Equal(10, copies.Count);
        // A scale of 5 gives offsets from -2 up to 1: the lower end is included, 2 is not.
        Assert.All(copies, c => Assert.Contains(c.Transform.Position.X, new[] { -2f, -1f, 0f, 1f }));
        Assert.All(copies, c => Assert.Equal(0f, c.Transform.Position.Y, 2));

        EngineObject.Destroy(copies[0]);
        game.Run(1f);
        // The destroyed copy is filtered out in case the list still holds it, so 10 means that a
        // new one has taken its place.
        Assert.Equal(10, game.World.Objects.Count(o => o.Name == "Thing(Clone)" && !o.IsDestroyed));
    }

    [Fact]
    public void Without_a_player_near_a_spawner_that_waits_for_one_spawns_nothing()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var go = new GameObject("Spawner");
        go.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.Objectman = [GameObject.CreateAsset("Thing")];
        AiWorld.Player(new Vector3(20f, 0f, 0f));
        game.Run(4f);
        // OnActive is checked too, so the empty world is put down to the waiting and not to a slow
        // timer.
        Assert.False(spawner.OnActive);
        Assert.DoesNotContain(game.World.Objects, o => o.Name == "Thing(Clone)");
    }

    [Fact]
    public void The_target_registry_adds_each_new_tag_once_and_refreshes_its_objects()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var manager = new GameObject("AI").AddComponent<AIManager>();
        game.Frames(1);
        manager.Searching(["Player", "Enemy"]);
        manager.Searching(["Player"]);
        // "Player" was passed twice, yet only its first mention is logged: two lines, not three.
        Assert.Equal(2, game.LogLines.Count(l => l == "Add new target"));
        Assert.True(manager.checking("Enemy"));
        Assert.False(manager.checking("enemy"));
        // A tag that was never registered gives null, while a registered one without objects, as
        // "Enemy" below, gives an empty list.
        Assert.Null(manager.GetTargets("Door"));
        // Made after its tag was registered, so the registry finds him only by refreshing its
        // lists as time passes.
        var player = AiWorld.Player(Vector3.Zero);
        game.Run(0.2f);
        Assert.Equal([player], manager.GetTargets("Player")!);
        Assert.Empty(manager.GetTargets("Enemy")!);
    }

    [Fact]
    public void A_pilot_whose_owner_is_gone_removes_itself()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var owner = new GameObject("Owner");
        var pilot = new GameObject("Pilot");
        pilot.AddComponent<NavMeshAgent>();
        var nav = pilot.AddComponent<NavAgent>();
        nav.Owner = owner;
        game.Frames(2);
        Assert.InRange(nav.navMeshAgent!.AvoidancePriority, 0, 99);
        owner.Transform.Position = new Vector3(3f, 0f, 0f);
        game.Frames(1);
        // Only the owner was moved; the pilot has to catch up within one frame.
        Assert.Equal(3f, pilot.Transform.Position.X, 1);
        EngineObject.Destroy(owner);
        game.Frames(2);
        Assert.True(pilot == null);
    }

    [Fact]
    public void A_simple_AI_without_prey_dies_of_its_life_time()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var go = new GameObject("Ghoul");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.AddComponent<CharacterController>();
        go.AddComponent<CharacterMotor>();
        var character = go.AddComponent<CharacterSystem>();
        var ai = go.AddComponent<AICharacterController>();
        // No object has this tag, so he finds no target and nothing but time can kill him.
        ai.TargetTag = ["Nobody"];
        ai.LifeTime = 2f;
        // The two runs end at 1.5 and 2.5 seconds, on either side of the life time of 2.
        game.Run(1.5f);
        Assert.False(character.dieByLifeTime);
        game.Run(1f);
        Assert.True(character.dieByLifeTime);
        Assert.Equal(0, character.HP);
        Assert.Empty(game.Errors);
    }
}
