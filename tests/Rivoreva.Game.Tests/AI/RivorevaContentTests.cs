/*
 * Checks the enemy and his level as finished content: the library's checker reports no problems, a
 * spawned copy carries the tag, layers, marker and child parts asserted here, and his animation
 * follows what the AI is doing. The first class places single enemies in small worlds made by
 * AiWorld and steps them by frames or seconds. The second enters the whole level "ai_test" through
 * the harness and lets it play until the door is gone, then looks at the state every party was
 * left in.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class RivorevaContentTests
{
    [Fact]
    public void The_enemy_and_his_level_are_sound_content()
    {
        var library = AiScenes.Library;
        // The problems are turned into text so that a failing Assert.Empty prints what the checker
        // found.
        Assert.Empty(library.CheckTemplate(AiWorld.Enemy).Select(p => p.ToString()));
        Assert.Empty(library.CheckScene("ai_test").Select(p => p.ToString()));
        Assert.Contains("ai_test", library.BuildList);
    }

    [Fact]
    public void A_copy_of_the_enemy_sees_with_his_eyes_walls_and_the_player_but_not_himself_and_carries_his_marker_and_grasp()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero);
        game.Frames(2);
        var go = ai.GameObject;
        Assert.Equal("Enemy", go.Tag);
        Assert.Equal(GameLayers.Enemy, go.Layer);
        Assert.Equal("Eyes", ai.detectionSettings.myEyes!.Name);
        Assert.True(ai.detectionSettings.myEyes.Position.Y > 2.5f);
        Assert.Equal("Cone", ai.markerSettings.myMark!.Name);
        AiWorld.Near(ai.markerSettings.markerUnawareColor, ai.MarkerColor);
        var mask = ai.interactionLayers;
        Assert.True(mask.Contains(Layers.Default) && mask.Contains(GameLayers.Project) && mask.Contains(GameLayers.Player));
        // His own body is on the layer left out here, so a test with this mask passes over him;
        // fellow enemies are covered by the separate enemyLayers.
        Assert.False(mask.Contains(GameLayers.Enemy));
        Assert.True(ai.enemyLayers.Contains(GameLayers.Enemy));
        var grasp = go.GetComponentInChildren<attacpl>()!;
        Assert.NotNull(grasp.GetComponent<AiDoorKill>());
        Assert.True(grasp.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(go.GetComponent<node_AIAnimation>());
        var animator = go.GetComponent<Animator>()!;
        Assert.True(animator.HasParameter(AiMessages.ForwardParam) && animator.HasParameter(AiMessages.TurnParam));
    }

    [Fact]
    public void Walking_he_plays_his_walk_and_chasing_his_head_turns_to_the_player()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.wayPoints = [AiWorld.Point("Far", new Vector3(0f, 0f, 30f))];
        });
        // The player stands 100 units away on the side opposite to the waypoint, so the 1.5
        // seconds show a walk and not a chase.
        var player = AiWorld.Player(new Vector3(0f, 0f, -100f));
        game.Run(1.5f);
        var animator = ai.GetComponent<Animator>()!;
        Assert.Equal("Walk", animator.GetCurrentStateName());
        Assert.True(animator.GetFloat(AiMessages.ForwardParam) > 0.5f);

        // The player to his right: chasing, the head looks that way.
        player.Transform.Position = ai.Transform.Position + new Vector3(6f, 0f, 0f);
        // The chase is started by hand, so the result doesn't hang on sight or reaction time.
        ai.pursuePlayer(true);
        game.Frames(3);
        var head = ai.Transform.Find("Body/Upper/Spine/Neck/Head")!;
        // A head still looking along +z would give 0. More than 0.3 needs a turn of at least about
        // 17 degrees toward +x.
        Assert.True(Vector3.Dot(head.Forward, Vector3.UnitX) > 0.3f, $"the head faces {head.Forward}");
    }
}

public class AiTestLevelTests
{
    [Fact]
    public void On_the_test_level_the_hidden_player_stays_unseen_by_the_cautious_guard_while_the_patroller_smashes_the_door()
    {
        using var game = new Harness.GameHarness(AiScenes.Library, 0.02f);
        game.EnterLevel("ai_test", frames: 2);
        var player = game.Find("Character_Salary(Clone)")!;
        Assert.NotNull(player);
        var enemies = EngineObject.FindObjectsOfType<node_AIMovement>();
        Assert.Equal(4, enemies.Length);
        Assert.All(enemies, e => Assert.Equal("RivorevaBody(Clone)", e.GameObject.Name));
        // Single fails on none as well as on two, so these lines also check that the level has
        // exactly one guard and one patroller.
        var guard = enemies.Single(e => e.useGuard);
        var patroller = enemies.Single(e => e.useWayPoints);
        Assert.Equal(2, enemies.Count(e => e.useNodeWander));
        Assert.All(enemies.Where(e => e.useNodeWander), e => Assert.Equal(3, e.myNodes.Count));

        var door = game.Find("Door")!;
        // The variable keeps its reference; the comparison turns true once the engine object is
        // destroyed.
        Assert.True(game.RunUntil(() => door == null, 90f), $"the patroller stands at {patroller.Transform.Position}");
        Assert.True(guard.cautious);
        // Read only after the door has fallen, so the guard had the patroller's whole walk in
        // which to notice the player.
        Assert.False(guard.checkingForPlayer || guard.chase);
        Assert.True(player != null);
        Assert.Empty(game.Errors);
    }
}
