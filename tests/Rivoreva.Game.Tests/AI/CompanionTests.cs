using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

/// <summary>Records the "Damage" messages its object receives.</summary>
public sealed class DamageProbe : Component
{
    public readonly List<(float Time, float Amount)> Hits = new();

    /// <summary>
    /// The message finds this method by its name. Under another name Hits would stay empty, and the
    /// tests that expect no hit would pass for the wrong reason.
    /// </summary>
    public void Damage(float damage) => Hits.Add((Time.GameTime, damage));
}

public class CompanionTests
{
    /// <summary>A shooter without navigation, one unit above the floor: its agent only gives permission to attack.</summary>
    private static (node_AIMovement Ai, node_AIShooting Gun) Shooter()
    {
        var go = new GameObject("Shooter");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var ai = go.AddComponent<node_AIMovement>();
        ai.aiType = AIType.guard;
        ai.detectionSettings.omniVision = false;
        // Sight of one unit keeps him from noticing a player eight units away, so a chase begins
        // when the test calls pursuePlayer and not before.
        ai.detectionSettings.normalVisionDistance = 1f;
        var gun = go.AddComponent<node_AIShooting>();
        gun.interactLayers = Layers.GetMask("Default", "Project", "Player");
        return (ai, gun);
    }

    private static DamageProbe ProbedPlayer(Vector3 at)
    {
        var p = AiWorld.Player(at);
        return p.AddComponent<DamageProbe>();
    }

    [Fact]
    public void While_he_may_attack_he_shoots_every_0_75_s_and_stops_when_the_chase_ends()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var probe = ProbedPlayer(new Vector3(0f, 0f, 8f));
        var (ai, gun) = Shooter();
        game.Frames(2);
        ai.pursuePlayer(true);
        game.Frames(1);
        Assert.True(ai.attackOk);
        float start = Time.GameTime;
        // Shots fall due at 0.75 s and 1.5 s, the next only at 2.25 s, so 1.6 s holds exactly two.
        game.Run(1.6f);
        Assert.Equal(2, probe.Hits.Count);
        // The tolerance allows for one frame of 0.02 s and some rounding.
        Assert.Equal(0.75f, probe.Hits[0].Time - start, 0.03f);
        Assert.Equal(1.5f, probe.Hits[1].Time - start, 0.03f);
        Assert.All(probe.Hits, h => Assert.Equal(gun.baseDamage, h.Amount));

        ai.StartCoroutine(ai.playerEscaped());
        game.Frames(2);
        Assert.False(ai.attackOk);
        // Two seconds would hold two more shots if the firing went on.
        game.Run(2f);
        Assert.Equal(2, probe.Hits.Count);
    }

    [Fact]
    public void A_wall_between_stops_the_shot()
    {
        // The wall covers x from -3 to 3 and y from 0 to 4 at z = 4, halfway between the shooter
        // at z = 0 and the player at z = 8.
        using var game = AiWorld.Game(AiWorld.Scenes(s => AiWorld.Wall(s, "Wall", new Vector3(0f, 2f, 4f), new Vector3(6f, 4f, 0.4f))));
        var probe = ProbedPlayer(new Vector3(0f, 0f, 8f));
        var (_, gun) = Shooter();
        game.Frames(2);
        // Calling Shoot directly needs no chase and no wait for the firing interval.
        gun.Shoot();
        game.Frames(1);
        Assert.Empty(probe.Hits);
    }

    [Fact]
    public void He_shoots_at_his_current_player_and_at_nobody_once_that_one_is_gone()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var first = ProbedPlayer(new Vector3(0f, 0f, 8f));
        var (ai, gun) = Shooter();
        game.Frames(2);
        EngineObject.Destroy(first.GameObject);
        game.Frames(1);
        gun.Shoot();
        game.Frames(1);
        // The probe is an ordinary object that the test still holds, so its list can be read after
        // the player is destroyed.
        Assert.Empty(first.Hits);

        var second = ProbedPlayer(new Vector3(3f, 0f, 6f));
        // This gives him time to take the new player as his target, which the next line confirms
        // before the shot.
        game.Run(0.6f);
        Assert.True(ai.target == second.Transform);
        gun.Shoot();
        game.Frames(1);
        Assert.Single(second.Hits);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_hit_makes_him_chase_and_the_killing_hits_leave_one_body_however_many_come_at_once()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        AiWorld.Player(new Vector3(0f, 0f, -30f));
        var remains = GameObject.CreateAsset("Remains");
        var ai = AiWorld.Spawn(Vector3.Zero);
        var health = ai.GetComponent<node_AIHealth>()!;
        health.spawnOnDeath = remains;
        game.Frames(2);
        Assert.False(ai.chase);

        ai.GameObject.SendMessage(AiMessages.Damage, 4f);
        Assert.True(ai.chase);
        Assert.Equal(4f, health.HP);
        // A hit on a chasing enemy only costs hit points.
        ai.GameObject.SendMessage(AiMessages.Damage, 1f);
        Assert.Equal(3f, health.HP);

        // All three hits arrive in one step. With 3 points left the first already kills, and the
        // other two reach him before he is removed, yet only one body may appear.
        game.Do(() =>
        {
            ai.GameObject.SendMessage(AiMessages.Damage, 4f);
            ai.GameObject.SendMessage(AiMessages.Damage, 4f);
            ai.GameObject.SendMessage(AiMessages.Damage, 4f);
        });
        game.Frames(1);
        // The engine's == reports a destroyed object as null, which Assert.Null would not do,
        // since it looks only at the reference.
        Assert.True(ai.GameObject == null);
        Assert.Single(game.World.Objects, o => o.Name == "Remains(Clone)");
    }

    [Fact]
    public void Giving_up_a_chase_sends_a_handler_driven_agent_back_to_the_handlers_way_point()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var player = AiWorld.Player(new Vector3(0f, 0f, -30f));
        Transform[] points = [AiWorld.Point("A", new Vector3(10f, 0f, 0f)), AiWorld.Point("B", new Vector3(-10f, 0f, 0f))];
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.useWayPointScript = true;
            a.wayPointSettings.wayPoints = points;
        });
        // The handler reads the agent's way points as it is created.
        var handler = ai.GameObject.AddComponent<node_ConditionalWayPointHandler>();
        handler.usePatrol = true;
        game.Frames(2);
        Assert.True(handler.myTargetWayPoint == points[0]);
        Assert.True(ai.targetWayPoint == points[0]);

        ai.pursuePlayer(false);
        game.Run(1f);
        // The player stands at z = -30, so a negative Z shows that he has turned from way point A
        // to the chase.
        Assert.True(ai.agent!.Destination.Z < -1f);
        ai.StartCoroutine(ai.playerEscaped());
        // The coroutine needs this time to finish giving up before he walks again.
        game.Run(2.1f);
        Assert.True(ai.moveToWayPoint);
        Assert.True(ai.targetWayPoint == points[0]);
        // Compared to the nearest whole unit, since the destination need not match the point
        // exactly.
        Assert.Equal(10f, ai.agent.Destination.X, 0);
        Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
        _ = player;
    }

    [Fact]
    public void A_conditional_way_point_holds_him_until_a_colour_key_names_the_next_point()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        // The player is a hundred units away, so that he does not disturb the patrol.
        AiWorld.Player(new Vector3(0f, 0f, -100f));
        Transform[] points = [AiWorld.Point("A", new Vector3(0f, 0f, 3f)), AiWorld.Point("B", new Vector3(3f, 0f, 3f)), AiWorld.Point("C", new Vector3(3f, 0f, -3f))];
        string[] names = ["red", "blue", "orange"];
        for (int i = 0; i < 3; i++)
        {
            var c = points[i].GameObject.AddComponent<node_WayPointConditional>();
            c.wayPointName = names[i];
            // Only the middle point, B, holds him. He passes A without a key.
            c.conditionalWayPoint = i == 1;
        }
        var ai = AiWorld.Spawn(Vector3.Zero, 180f, a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.useWayPointScript = true;
            a.wayPointSettings.wayPoints = points;
        });
        var handler = ai.GameObject.AddComponent<node_ConditionalWayPointHandler>();
        handler.usePatrol = true;

        // A key while nobody stands at the conditional point changes nothing.
        game.At(0.1f, i => i.KeyPress(KeyCode.Alpha3));
        // RunUntil returns false if the 20 s run out first, and the message then tells where he
        // got stuck.
        Assert.True(game.RunUntil(() => handler.atConditionalWayPoint, 20f), $"he stands at {ai.Transform.Position}");
        var b = points[1].GetComponent<node_WayPointConditional>()!;
        Assert.True(b.atThisWayPoint);
        Assert.False(b.moveToNextWayPoint);
        // Two seconds of waiting show that he leaves only on the key and not after a pause.
        game.Run(2f);
        Assert.Equal(0f, ai.NavSpeed);
        Assert.True(handler.myTargetWayPoint == points[1]);

        // The key is scheduled in absolute game time, 0.05 s from now, so it falls inside the 0.2
        // s run that follows.
        game.At(Time.GameTime + 0.05f, i => i.KeyPress(KeyCode.Alpha3));
        game.Run(0.2f);
        Assert.True(handler.myTargetWayPoint == points[2]);
        Assert.False(handler.atConditionalWayPoint);
        Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
        Assert.True(game.RunUntil(() => Vector3.Distance(ai.Transform.Position, points[2].Position) < 1f, 20f));
    }

    [Fact]
    public void A_handler_on_an_agent_without_way_points_does_nothing()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        // No way points are given here, and he falls back to wandering, as the check on useWander
        // shows.
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.useWayPointScript = true;
        });
        var handler = ai.GameObject.AddComponent<node_ConditionalWayPointHandler>();
        handler.usePatrol = true;
        game.Run(1f);
        Assert.Null(handler.myTargetWayPoint);
        Assert.True(ai.useWander);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The rows come in contrasts: a matching object is removed, while one that differs only in its
    /// name, in its tag or in having the collider on a child survives.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> Catches => new()
    {
        // trigger, name of the touching object, its tag, collider on a child, destroyed
        { nameof(attacpl), "Character_Salary(Clone)", "Player", false, true },
        { nameof(attacpl), "Character_Salary(Clone)", "Player", true, false },
        { nameof(attacpl), "Salary", "Player", false, false },
        { nameof(attacNe), "Enemy1", "Enemy", false, true },
        { nameof(attacNe), "Enemy1", "Enemy", true, false },
        { nameof(AiDoorKill), "Door1", "Door", false, true },
        { nameof(AiDoorKill), "Door1", "Untagged", false, false },
    };

    [Theory]
    [MemberData(nameof(Catches))]
    public void A_catch_trigger_removes_only_the_object_it_is_made_for(string trigger, string name, string tag, bool onChild, bool destroyed)
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var volume = new GameObject("Grasp");
        volume.Transform.Position = new Vector3(0f, 1f, 0f);
        volume.AddComponent<SphereCollider>().IsTrigger = true;
        volume.AddComponent<Rigidbody>().IsKinematic = true;
        // The theory passes the trigger as a name, so its type is looked up in the assembly of
        // attacpl. A trigger class moved to another namespace or assembly would not be found.
        volume.AddComponent(typeof(attacpl).Assembly.GetType("Rivoreva.Game." + trigger)!);

        var thing = new GameObject(name) { Tag = tag };
        // It starts well outside the volume and is moved in once all components run, so the
        // trigger sees it enter.
        thing.Transform.Position = new Vector3(0f, 1f, 5f);
        thing.AddComponent<Rigidbody>().IsKinematic = true;
        var holder = thing;
        if (onChild)
        {
            holder = new GameObject("Body");
            holder.Transform.SetParent(thing.Transform, false);
        }
        holder.AddComponent<BoxCollider>();
        game.Frames(2);
        thing.Transform.Position = new Vector3(0f, 1f, 0.5f);
        game.Frames(3);
        Assert.Equal(destroyed, thing == null);
    }
}
