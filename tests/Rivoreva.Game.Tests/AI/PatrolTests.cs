/*
 * Exercises the patrol modes (guard, wander, way points and node wander), the fallback from a mode
 * that cannot work, a door in the way, and the steering sums in Move. The mode is chosen in the
 * set action given to AiWorld.Spawn, and the scene is built first, with Nodes supplying a node
 * manager where one is needed. Some tests let him walk and take NavSpeed == 0 as a halt; others
 * start his own coroutines with 0 to get the next goal without the walk. Fallbacks are recognised
 * by their log text together with the mode flags he ends up with.
 */
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.AI;

public class PatrolTests
{
    /// <summary>A node manager with nodes A, B, C of group "east" and D of group "west", 4 units apart.</summary>
    private static void Nodes(SceneBuilder s)
        => s.Object("GameController", o =>
        {
            o.Tag = "GameController";
            o.With<node_NodeManager>(n => n.nodesAreChildren = true);
            string[] names = ["A", "B", "C", "D"];
            for (int i = 0; i < names.Length; i++)
            {
                // group and x are declared inside the loop, so each child's lambda captures its
                // own pair. The nodes stand in a row at z = 6, with A, B and C at x = 0, 4 and 8
                // and D, the one west node, at x = 12.
                string group = i < 3 ? "east" : "west";
                float x = 4f * i;
                o.Child(names[i], c =>
                {
                    c.Transform.LocalPosition = new Vector3(x, 0f, 6f);
                    c.With<node_Node>(n => n.nodeGroup = group);
                });
            }
        });

    /// <summary>
    /// A row gives a label, the settings that make the mode unworkable, whether the scene has
    /// nodes, the log text and level to expect, and the mode he ends in. Node wander falls back to
    /// guarding, way points to wandering.
    /// </summary>
    public static TheoryData<string, Action<node_AIMovement>, bool, string, LogLevel, AIType> Fallbacks => new()
    {
        { "node wander without a node manager", ai => ai.aiType = AIType.nodeWander, false,
            "no node manager. using guard mode for Ward", LogLevel.Info, AIType.guard },
        { "node wander, a group no node has", ai => { ai.aiType = AIType.nodeWander; ai.nodeWanderSettings.useNodeGroup = true; ai.nodeWanderSettings.nodeGroupName = "north"; }, true,
            "No suitable Nodes", LogLevel.Warning, AIType.guard },
        { "way points, none given", ai => ai.aiType = AIType.wayPoints, true,
            "no way points found. Agent set to wander mode.", LogLevel.Warning, AIType.wander },
        { "way points by the handler, which has none", ai => { ai.aiType = AIType.wayPoints; ai.wayPointSettings.useWayPointScript = true; ai.GameObject.AddComponent<node_ConditionalWayPointHandler>(); }, true,
            "no way points found. Agent set to wander mode.", LogLevel.Warning, AIType.wander },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_mode_that_cannot_work_falls_back_and_says_why(string why, Action<node_AIMovement> set, bool nodes, string text, LogLevel level, AIType mode)
    {
        var logged = new List<(LogLevel, string)>();
        void Listen(LogLevel l, string t) => logged.Add((l, t));
        // Attached before the scene is opened, so lines logged during start-up are caught too. The
        // event outlives the game, so without the removal in the finally block this list would go
        // on collecting lines from later tests.
        Log.Written += Listen;
        try
        {
            using var game = AiWorld.Game(AiWorld.Scenes(nodes ? Nodes : null));
            // The name is part of what is tested: the first row's log text and the helper objects
            // looked up below contain it.
            var ai = AiWorld.Spawn(Vector3.Zero, set: set, name: "Ward");
            game.Run(1f);
            Assert.Contains((level, text), logged);
            Assert.Equal(mode == AIType.guard, ai.useGuard);
            Assert.Equal(mode == AIType.wander, ai.useWander);
            Assert.False(ai.useNodeWander || ai.useWayPoints, why);
            if (mode == AIType.guard)
            {
                Assert.Equal(0f, ai.NavSpeed);
                Assert.True(game.Find("Ward guard Spot") != null);
            }
            else
            {
                // A wander spot was found on the floor and he walks to it.
                Assert.True(ai.moveToWanderSpot);
                Assert.True(game.Find("Ward wander target") != null);
                Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
            }
            Assert.Empty(game.Errors);
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    [Fact]
    public void Wander_without_a_navigation_mesh_gives_up_the_search_and_guards()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(navigation: false));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a => a.aiType = AIType.wander, name: "Ward");
        game.Frames(2);
        Assert.Contains("valid wander spot could not be found. Agent using guard mode.", game.LogLines);
        Assert.True(ai.useGuard);
        Assert.False(ai.useWander || ai.moveToWanderSpot);
        // The clock already stands at 1000 after two frames, so it does not count frames or
        // seconds.
        Assert.Equal(1000, ai.timeOutClock);
    }

    [Fact]
    public void A_failed_wander_search_leaves_him_standing_as_a_guard_without_searching_again()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a => a.aiType = AIType.wander, name: "Ward");
        game.Frames(2);
        Assert.True(ai.moveToWanderSpot);
        // Carried far off the mesh, where no point can be sampled.
        ai.agent!.Enabled = false;
        ai.Transform.Position = new Vector3(3000f, 0f, 3000f);
        // Starts another search at once instead of waiting for him to arrive at his present wander
        // spot.
        ai.StartCoroutine(ai.wanderSpotHit(0f, false));
        game.Run(5f);
        // One log line and one guard spot after 5 s: a repeated search would log the line again,
        // and entering guard mode twice would leave a second spot object.
        Assert.Single(game.LogLines, l => l == "valid wander spot could not be found. Agent using guard mode.");
        Assert.True(ai.useGuard);
        Assert.False(ai.moveToWanderSpot);
        Assert.Equal(0f, ai.NavSpeed);
        Assert.Single(game.World.Objects, o => o.Name == "Ward guard Spot");
    }

    [Fact]
    public void Way_points_are_walked_as_a_loop_with_each_points_own_stop_time()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        Transform[] points = [AiWorld.Point("WP0", new Vector3(0f, 0f, 5f)), AiWorld.Point("WP1", new Vector3(5f, 0f, 5f)), AiWorld.Point("WP2", new Vector3(5f, 0f, 0f))];
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.wayPoints = points;
            a.wayPointSettings.useCustomWPTime = true;
            // Matched to the points by index: 2 s at WP0, none at WP1, 5 s at WP2.
            a.wayPointSettings.wayPointStopTime = [2, 0, 5];
        });
        // Time halted at each point, in the order of arrival.
        var stops = new List<(string Point, float Seconds)>();
        // Negative means he is walking; otherwise it is the time at which the present halt was
        // first seen.
        float haltedSince = -1f;
        string at = "";
        // The frame limit ends the loop if he gets stuck, and the short list then fails the
        // comparison below. The fourth stop is there to show that WP2 leads back to WP0.
        for (int f = 0; f < 2500 && stops.Count < 4; f++)
        {
            game.Frames(1);
            bool halted = ai.NavSpeed == 0f;
            if (halted && haltedSince < 0f)
            {
                haltedSince = Time.GameTime;
                // Noted when he halts, because by the time he walks again his target is already
                // the next point.
                at = ai.targetWayPoint!.Name;
            }
            else if (!halted && haltedSince >= 0f)
            {
                stops.Add((at, Time.GameTime - haltedSince));
                haltedSince = -1f;
            }
            // A zero stop halts and walks on within one frame: no halted frame is seen.
            if (!halted && ai.targetWayPoint!.Name == "WP2" && stops.Count == 1) stops.Add(("WP1", 0f));
        }
        Assert.Equal(["WP0", "WP1", "WP2", "WP0"], stops.Select(s => s.Point));
        Assert.Equal(2f, stops[0].Seconds, 1);
        // The loop enters this zero itself on seeing him walk toward WP2 with one stop on record.
        // Had he been seen halted at WP1, the measured time would stand here instead, and a real
        // pause would fail.
        Assert.Equal(0f, stops[1].Seconds, 1);
        Assert.Equal(5f, stops[2].Seconds, 1);
        Assert.Equal(2f, stops[3].Seconds, 1);
    }

    [Fact]
    public void Stop_times_that_do_not_match_the_way_points_give_way_to_random_pauses()
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.wayPoints = [AiWorld.Point("WP0", new Vector3(0f, 0f, 3f)), AiWorld.Point("WP1", new Vector3(3f, 0f, 3f)), AiWorld.Point("WP2", new Vector3(3f, 0f, 0f))];
            a.wayPointSettings.useCustomWPTime = true;
            // Two times for three points. The mismatch switches useCustomWPTime off on the first
            // frame, so neither value is used.
            a.wayPointSettings.wayPointStopTime = [2, 0];
        });
        game.Frames(1);
        Assert.False(ai.wayPointSettings.useCustomWPTime);
        Assert.True(game.RunUntil(() => ai.NavSpeed == 0f, 20f));
        float halted = Time.GameTime;
        Assert.True(game.RunUntil(() => ai.NavSpeed != 0f, 20f));
        // The random pause lies between 4 and 8 s, with 0.05 allowed for the frames in which the
        // halt and the restart are noticed. Neither 2 nor 0 from the rejected list would pass.
        Assert.InRange(Time.GameTime - halted, 4f, 8.05f);
    }

    [Fact]
    public void Node_wander_in_sequence_pauses_twice_at_the_first_node_then_goes_round()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(Nodes));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.nodeWander;
            a.nodeWanderSettings.useNodeGroup = true;
            a.nodeWanderSettings.nodeGroupName = "east";
            a.nodeWanderSettings.followSequence = true;
        });
        game.Frames(1);
        // D is left out because its group is west, and the order matters here since followSequence
        // walks the list as it stands.
        Assert.Equal(["A", "B", "C"], ai.myNodes.Select(n => n.Name));
        var goals = new List<string> { ai.goalNode!.Name };
        for (int i = 0; i < 5; i++)
        {
            // Stands in for his arrival at the node: run directly with 0, the coroutine has set
            // the next goal within two frames, wherever he is.
            ai.StartCoroutine(ai.nodeWanderHit(0f, false));
            game.Frames(2);
            goals.Add(ai.goalNode!.Name);
        }
        // The first A is the goal chosen at the start and the second comes from the first call.
        // After that each call moves one node on, and C wraps round to A.
        Assert.Equal(["A", "A", "B", "C", "A", "B"], goals);
        Assert.True(ai.moveToGoalNode);
        Assert.Equal(ai.speedSettings.walkSpeed, ai.NavSpeed);
    }

    /// <summary>At random every node of his group is drawn, the last one too (also with two).</summary>
    [Theory]
    [InlineData("east", new[] { "A", "B", "C" })]
    [InlineData("", new[] { "A", "B", "C", "D" })]
    public void Random_node_wander_reaches_every_node(string group, string[] expected)
    {
        using var game = AiWorld.Game(AiWorld.Scenes(Nodes));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.nodeWander;
            // An empty name in the row means no group filter, which is how D comes into the second
            // row.
            a.nodeWanderSettings.useNodeGroup = group != "";
            a.nodeWanderSettings.nodeGroupName = group;
        });
        game.Frames(1);
        var drawn = new HashSet<string> { ai.goalNode!.Name };
        // The draws are random, so the count has to be generous: if four nodes were equally
        // likely, a given one would be missed in all 61 draws about twice in 100 million runs.
        for (int i = 0; i < 60; i++)
        {
            ai.StartCoroutine(ai.nodeWanderHit(0f, false));
            game.Frames(2);
            drawn.Add(ai.goalNode!.Name);
        }
        // Sorted because a HashSet promises no order; the expected names are listed
        // alphabetically.
        Assert.Equal(expected, drawn.Order());
    }

    [Fact]
    public void With_two_nodes_he_walks_between_both()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(s => s.Object("GameController", o =>
        {
            o.Tag = "GameController";
            o.With<node_NodeManager>(n => n.nodesAreChildren = true);
            // Neither child gets a node_Node component, so being a child of the manager is enough
            // to be walked to.
            o.Child("Near", c => c.Transform.LocalPosition = new Vector3(2f, 0f, 2f));
            o.Child("Far", c => c.Transform.LocalPosition = new Vector3(-2f, 0f, 2f));
        })));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.nodeWander;
            a.speedSettings.walkSpeed = 3f;
            // Equal bounds turn the random pause into a fixed 0.2 s. With the faster walk, this
            // lets both nodes be reached within the frame limit.
            a.nodeWanderSettings.nodeWanderPauseTimeLow = a.nodeWanderSettings.nodeWanderPauseTimeHigh = 0.2f;
        });
        var reached = new HashSet<string>();
        for (int f = 0; f < 3000 && reached.Count < 2; f++)
        {
            game.Frames(1);
            // A goal together with zero speed is taken to mean that he is pausing at that node.
            if (ai.goalNode != null && ai.NavSpeed == 0f) reached.Add(ai.goalNode.Name);
        }
        Assert.Equal(["Far", "Near"], reached.Order());
    }

    [Fact]
    public void He_smashes_the_door_in_his_way_and_walks_on_through_the_doorway()
    {
        using var game = AiWorld.Game(AiWorld.Scenes(s =>
        {
            // 10 wide and centred at x = ±6.5, the walls end at x = ±1.5 and leave a gap of 3. The
            // door is 2.9 wide, so only 0.05 stays open on each side and he cannot slip past it.
            AiWorld.Wall(s, "WallLeft", new Vector3(-6.5f, 2f, 5f), new Vector3(10f, 4f, 0.4f));
            AiWorld.Wall(s, "WallRight", new Vector3(6.5f, 2f, 5f), new Vector3(10f, 4f, 0.4f));
            s.Object("Door", o =>
            {
                o.Tag = "Door";
                o.Transform.LocalPosition = new Vector3(0f, 1.8f, 5f);
                o.With<BoxCollider>(b => b.Size = new Vector3(2.9f, 3.6f, 0.15f));
                o.With<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            });
        }));
        var beyond = AiWorld.Point("Beyond", new Vector3(0f, 0f, 12f));
        var ai = AiWorld.Spawn(Vector3.Zero, set: a =>
        {
            a.aiType = AIType.wayPoints;
            a.wayPointSettings.wayPoints = [beyond];
        });
        var door = game.Find("Door")!;
        // The local is never reassigned. The comparison turns true because a destroyed engine
        // object compares equal to null, so this waits for the door's destruction.
        Assert.True(game.RunUntil(() => door == null, 20f), $"he stands at {ai.Transform.Position}");
        // Still short of the door's plane at z = 5 when it goes, so he broke it from the near side
        // and did not pass through it first.
        Assert.True(ai.Transform.Position.Z < 5f);
        Assert.True(game.RunUntil(() => ai.Transform.Position.Z > 10f, 20f), $"he stands at {ai.Transform.Position}");
    }

    /// <summary>The wish is clamped to length 1 before the turn and forward amounts are taken from it.</summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.5f)]
    [InlineData(0f, 3f, 0f, 1f)]
    [InlineData(3f, 0f, 1.5707964f, 0f)]
    [InlineData(-0.3f, -0.3f, -2.3561945f, -0.3f)]
    public void Move_turns_him_by_the_wish_seen_from_his_own_frame(float x, float z, float turn, float forward)
    {
        using var game = AiWorld.Game(AiWorld.Scenes());
        // Turned by 90 degrees, his forward is world +x and his right is world -z. The vector (z,
        // 0, -x) passed to Move is therefore the row's x to his right and z ahead of him.
        var ai = AiWorld.Spawn(Vector3.Zero, 90f);
        game.Frames(1);
        // Facing +x: a wish along +x is straight ahead of him.
        ai.Move(new Vector3(z, 0f, -x), false, false);
        // The turn is the angle atan2(x, z) in his frame. (3, 0) is clamped to (1, 0) and gives
        // π/2 with nothing ahead; (-0.3, -0.3) has length 0.42, stays unclamped, and gives -3π/4 =
        // -2.356 with -0.3 ahead.
        Assert.Equal(turn, ai.m_TurnAmount, 3);
        Assert.Equal(forward, ai.m_ForwardAmount, 3);
    }
}
