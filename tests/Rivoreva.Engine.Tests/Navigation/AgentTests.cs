/*
 * Runs navigation agents and obstacles in the small test level that NavLevel builds, and judges
 * them by where they end up and what they report. Each test builds the level first, then adds
 * agents, gives them destinations or velocities, and advances the world by frames. Where a rule
 * must hold all the way, such as keeping apart or staying on the mesh, the test steps frame by
 * frame and checks or records each position. Distances are compared with small tolerances, because
 * movement goes in steps.
 */
using System.Numerics;
using Rivoreva.Engine.Tests.Physics;
using Xunit;

namespace Rivoreva.Engine.Tests.Navigation;

public class AgentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stopping)
    {
        NavLevel.Build();
        var start = new Vector3(-3f, 0f, -4f);
        var goal = new Vector3(3f, 0f, -4f);
        var agent = NavLevel.Agent("enemy", start, stopping);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(goal, agent.Destination);
        // The path is worked out a second time apart from the agent, so RemainingDistance is shown
        // to be the length round the wall and not the straight 6 units between start and goal.
        var path = new NavMeshPath();
        NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path);
        Assert.Equal(NavLevel.Length(path.Corners), agent.RemainingDistance, 1e-3f);

        float before = agent.RemainingDistance;
        Level.Run(1f);
        // A range, since the agent may need part of the second to get up to speed; 2 to 4 units
        // covered is accepted.
        Assert.InRange(agent.RemainingDistance, before - 4f, before - 2f);
        Assert.True(agent.DesiredVelocity.Length() > 3f, "walking at speed");
        Level.Run(6f);

        Assert.True(agent.RemainingDistance <= stopping + 0.05f, $"remaining {agent.RemainingDistance}");
        // Checks from both sides: the agent must neither halt early nor walk on past its stopping
        // distance. With 0 the lower bound is negative and only the upper one matters.
        Assert.InRange(NavLevel.Flat(agent.Transform.Position, goal), stopping - 0.1f, stopping + 0.1f);
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // It faces the way it came in, round the doorway and east.
        Assert.True(agent.Transform.Forward.X > 0.5f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void Stopping_resetting_and_warping_do_what_they_say()
    {
        NavLevel.Build();
        // Placed half a unit above the floor, so the height of 0 after one step shows that the
        // agent was set down on the mesh.
        var agent = NavLevel.Agent("enemy", NavLevel.West + new Vector3(0f, 0.5f, 0f));
        Level.Steps(1);
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(0f, agent.Transform.Position.Y, 1e-4f);

        agent.Destination = NavLevel.East;
        Assert.True(agent.HasPath);
        agent.IsStopped = true;
        var held = agent.Transform.Position;
        Level.Run(0.5f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath, "a stopped agent keeps its path");
        agent.IsStopped = false;
        Level.Run(0.5f);
        Assert.True(agent.Transform.Position.X > held.X + 0.3f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // Gives the agent time to lose the speed it still has after its path is dropped; only then
        // is the resting position taken and compared exactly.
        Level.Run(1f);
        var still = agent.Transform.Position;
        Level.Run(0.2f);
        Assert.Equal(still, agent.Transform.Position);

        Assert.True(agent.Warp(NavLevel.StepTop));
        Assert.Equal(NavLevel.StepTop, agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(50f, 0f, 0f)));
        // A destination off the mesh is refused and leaves no path behind.
        Assert.False(agent.SetDestination(new Vector3(50f, 0f, 0f)));
        Assert.False(agent.HasPath);

        // With position updates off the agent leaves its object alone but still steers.
        agent.UpdatePosition = false;
        agent.SetDestination(NavLevel.West);
        Level.Run(0.5f);
        Assert.Equal(NavLevel.StepTop, agent.Transform.Position);
        Assert.True(agent.DesiredVelocity.Length() > 1f);

        // A script that moves the object by the desired velocity and hands the position back
        // gets it there, the path kept all the way.
        var driver = agent.GameObject.AddComponent<DrivenByScript>();
        // The driver is added while position updates are still off, so from here only its Update
        // moves the object.
        Level.Run(4f);
        Assert.True(driver.PathKept, "the path was dropped on the way");
        Assert.InRange(NavLevel.Flat(agent.Transform.Position, NavLevel.West), 0f, 0.15f);
    }

    private sealed class DrivenByScript : Component
    {
        /// <summary>
        /// Starts true and is only ever cleared, so one frame without a path on the way is still
        /// visible at the end.
        /// </summary>
        public bool PathKept = true;

        protected internal override void Update()
        {
            var a = GetComponent<NavMeshAgent>()!;
            // Within 0.15 of the goal the agent may drop its path because it has arrived, so a
            // missing path counts only farther out. The test accepts the same 0.15 at the end.
            if (!a.HasPath && NavLevel.Flat(Transform.Position, NavLevel.West) > 0.15f) PathKept = false;
            Transform.Position += a.DesiredVelocity * Time.DeltaTime;
            // Hands the moved position back to the agent; without this its own idea of where it is
            // would not follow the object.
            a.NextPosition = Transform.Position;
        }
    }

    [Fact]
    public void Two_agents_walking_at_each_other_never_overlap_and_both_get_through()
    {
        NavLevel.Build();
        var a = NavLevel.Agent("a", new Vector3(-9f, 0f, -1f));
        // Both walk the same line, z = -1, in opposite directions and each ends where the other
        // began, so they can't arrive without passing one another.
        var b = NavLevel.Agent("b", new Vector3(-1f, 0f, -1f));
        a.SetDestination(new Vector3(-1f, 0f, -1f));
        b.SetDestination(new Vector3(-9f, 0f, -1f));
        // Starting from infinity lets the first frame set the value; after that the minimum keeps
        // the nearest approach of the whole walk, which a check at the end would miss.
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 500; i++)
        {
            World.Current.Frame(Level.Frame);
            closest = MathF.Min(closest, NavLevel.Flat(a.Transform.Position, b.Transform.Position));
        }
        // Two agents touch when their centres are the sum of their radii apart; 0.02 of overlap is
        // allowed for.
        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"came within {closest}");
        Assert.InRange(NavLevel.Flat(a.Transform.Position, new Vector3(-1f, 0f, -1f)), 0f, 0.3f);
        Assert.InRange(NavLevel.Flat(b.Transform.Position, new Vector3(-9f, 0f, -1f)), 0f, 0.3f);
    }

    [Fact]
    public void An_agent_gives_way_to_one_of_higher_priority_which_holds_its_ground()
    {
        NavLevel.Build();
        // The lower number has the higher priority, so 0 stands firm and 99 goes round. The guard
        // is right on the walker's straight line from x = -8 to x = -2.
        var guard = NavLevel.Agent("guard", new Vector3(-5f, 0f, -1f), priority: 0);
        var walker = NavLevel.Agent("walker", new Vector3(-8f, 0f, -1f), priority: 99);
        Level.Steps(1);
        // Taken after one step, once the guard is settled on the mesh, because the later
        // comparison is exact and any push would fail it.
        var post = guard.Transform.Position;
        walker.SetDestination(new Vector3(-2f, 0f, -1f));
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 300; i++)
        {
            World.Current.Frame(Level.Frame);
            closest = MathF.Min(closest, NavLevel.Flat(guard.Transform.Position, walker.Transform.Position));
        }
        Assert.Equal(post, guard.Transform.Position);
        Assert.True(closest >= 0.98f, $"came within {closest}");
        Assert.InRange(NavLevel.Flat(walker.Transform.Position, new Vector3(-2f, 0f, -1f)), 0f, 0.3f);
    }

    [Fact]
    public void An_agent_driven_into_a_wall_slides_along_it_and_stays_on_the_mesh()
    {
        NavLevel.Build();
        var agent = NavLevel.Agent("enemy", new Vector3(-2f, 0f, -4f));
        Level.Steps(1);
        for (int i = 0; i < 100; i++)
        {
            // Set again each frame to keep up the push, mostly into the wall (X) and a little
            // along it (Z).
            agent.Velocity = new Vector3(4f, 0f, 1f);
            World.Current.Frame(Level.Frame);
            var p = agent.Transform.Position;
            Assert.True(p.X <= -0.5f, $"through the wall at {p}");
            // With a search radius of only 0.01, a hit means the agent's own position is on the
            // mesh, not just near it.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, NavMesh.AllAreas), $"off the mesh at {p}");
        }
        var end = agent.Transform.Position;
        // The agent started at z = -4, so more than half a unit of movement shows that the wall
        // stops only the part of the velocity that points into it.
        Assert.True(end.Z > -4f + 0.5f, $"slid along the wall to {end}");

        // Off the edge of the floor, the same.
        agent.Warp(new Vector3(-9f, 0f, -1f));
        for (int i = 0; i < 50; i++)
        {
            agent.Velocity = new Vector3(-4f, 0f, 0f);
            World.Current.Frame(Level.Frame);
        }
        Assert.True(agent.Transform.Position.X >= -9.55f && agent.Transform.Position.Y == 0f, $"{agent.Transform.Position}");
    }

    [Fact]
    public void A_door_closing_on_a_walking_agent_makes_its_path_partial_and_opening_it_completes_it()
    {
        NavLevel.Build();
        var agent = NavLevel.Agent("enemy", NavLevel.West);
        agent.SetDestination(NavLevel.East);
        Level.Run(0.5f);
        // Fills the doorway while the agent is on its way. One step later the path must have been
        // worked out again, with no new SetDestination.
        var door = NavLevel.Obstacle(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 2f));
        Level.Steps(1);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Level.Run(5f);
        Assert.True(agent.Transform.Position.X < -0.5f, "waits before the closed door");
        // Switching the object off must give back the mesh it cut away, and the agent then goes on
        // to the destination it already had.
        door.GameObject.SetActive(false);
        Level.Steps(1);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Level.Run(5f);
        Assert.InRange(NavLevel.Flat(agent.Transform.Position, NavLevel.East), 0f, 0.1f);
    }
}

public class DebugDrawTests
{
    [Fact]
    public void The_debug_view_outlines_the_mesh_and_each_walking_agents_path_and_goes_when_switched_off()
    {
        var surface = NavLevel.Build();
        var walker = NavLevel.Agent("walker", NavLevel.West);
        NavLevel.Agent("idle", new Vector3(-8f, 0f, -3f));
        walker.SetDestination(NavLevel.East);
        NavMesh.DebugDraw = true;
        Level.Steps(1);
        var nav = NavigationSystem.Current;
        int rectangles = surface.Grid!.LiveRegionCount;
        // One outline for each live rectangle of the mesh plus one line for the walker's path; the
        // idle agent has no path and adds none.
        Assert.Equal(rectangles + 1, nav.Debug.LineCount);
        var lines = World.Current.Objects.Where(o => o.Name == "line").Select(o => o.GetComponent<LineRenderer>()!).ToList();
        // An outline has 5 points, the four corners and the first again to close it. The path is
        // picked out as the one line with another count, so it must not have 5 points itself.
        var path = lines.Single(l => l.PositionCount != 5);
        Assert.Equal(NavLevel.East.X, path.GetPosition(path.PositionCount - 1).X, 1e-3f);

        NavMesh.DebugDraw = false;
        Level.Steps(1);
        Assert.Equal(0, nav.Debug.LineCount);
        // Destroyed objects may still be in the list, so only living lines count as left over.
        Assert.DoesNotContain(World.Current.Objects, o => o.Name == "line" && !o.IsDestroyed);
    }
}

public class ObstacleTests
{
    [Fact]
    public void An_obstacle_that_does_not_carve_keeps_agents_out_of_its_box_without_changing_paths()
    {
        NavLevel.Build();
        var crate = NavLevel.Obstacle(new Vector3(-5f, 0.5f, -1f), new Vector3(1f, 1f, 1f));
        // Turned off before the agent asks for its path, so the mesh under the crate stays whole.
        crate.Carving = false;
        var agent = NavLevel.Agent("enemy", new Vector3(-8f, 0f, -1f));
        Assert.True(agent.SetDestination(new Vector3(-2f, 0f, -1f)));
        // Two corners mean a straight line from start to goal, right through the crate; going
        // round it is left to the agent's steering.
        Assert.Equal(2, agent.Path.Corners.Length);
        for (int i = 0; i < 200; i++)
        {
            World.Current.Frame(Level.Frame);
            var p = agent.Transform.Position;
            // The crate is 1 wide, so its half size of 0.5 is grown by the agent's radius, less
            // 0.05 of slack. Both axes must be within that for the agent to be inside.
            bool inside = MathF.Abs(p.X + 5f) < 0.5f + agent.Radius - 0.05f && MathF.Abs(p.Z + 1f) < 0.5f + agent.Radius - 0.05f;
            Assert.False(inside, $"inside the crate at {p}");
        }
        Assert.InRange(NavLevel.Flat(agent.Transform.Position, new Vector3(-2f, 0f, -1f)), 0f, 0.2f);
    }
}
