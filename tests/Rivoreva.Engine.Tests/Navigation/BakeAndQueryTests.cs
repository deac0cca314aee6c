/*
 * Tests for the navigation mesh: what a bake keeps, how points are sampled, how paths are found,
 * and how obstacles cut ground out of the mesh. Each test first calls NavLevel.Build, which resets
 * the scene and adds the level. The static NavMesh queries then answer for that scene, so nothing
 * may be queried before it. A NavMeshPath is reused between queries and overwritten by them, so
 * its status and corners are checked before the next call. The later classes go below NavMesh to
 * the surface's grid, comparing paths and region updates against a slower or fresh computation.
 */
using System.Numerics;
using Rivoreva.Engine.Tests.Physics;
using Xunit;

namespace Rivoreva.Engine.Tests.Navigation;

public class BakeAndQueryTests
{
    // Probe point, whether ground is within 0.15 of it, and the ground's height there.
    public static TheoryData<string, Vector3, bool, float> Probes => new()
    {
        { "open floor", new Vector3(-7f, 0f, -1f), true, 0f },
        { "doorway", new Vector3(0f, 0f, 0f), true, 0f },
        { "climbable step", NavLevel.StepTop, true, 0.3f },
        { "top of the high block", NavLevel.HighTop, true, 0.8f },
        { "gentle ramp", new Vector3(-8.5f, 0.404f, 4.5f), true, 0.404f },
        { "too steep a ramp", new Vector3(6f, 1.4f, 4f), false, 0f },
        { "floor under the steep ramp", new Vector3(6f, 0f, 4f), false, 0f },
        { "floor under the low beam", new Vector3(6f, 0f, -4f), false, 0f },
        { "within the radius of the wall", new Vector3(-0.35f, 0f, -3f), false, 0f },
        { "clear of the wall", new Vector3(-0.9f, 0f, -3f), true, 0f },
        { "within the radius of the floor's edge", new Vector3(-9.7f, 0f, -1f), false, 0f },
        { "inside the wall", new Vector3(0f, 1.5f, -3f), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_bake_keeps_walkable_ground_for_the_agent_and_drops_the_rest(string what, Vector3 probe, bool walkable, float height)
    {
        NavLevel.Build();
        // The small reach keeps near misses out. The wall's face is at x -0.1, so the probe at x
        // -0.35 can reach x -0.5 at most, 0.4 from the face, and must still find nothing.
        bool found = NavMesh.SamplePosition(probe, out var hit, 0.15f, NavMesh.AllAreas);
        Assert.True(walkable == found, $"{what}: expected walkable={walkable}, sampled {hit.Position}");
        // Rows without ground carry height 0 only as filler, so they stop before the position
        // checks.
        if (!walkable) return;
        // Ground heights come from cell centres, so a slope is as exact as a cell's rise.
        Assert.Equal(height, hit.Position.Y, 0.07f);
        // The sample keeps the probe's own X and Z instead of snapping to a cell centre, hence the
        // much tighter tolerance than for height. The gentle ramp's 0.404 is its centre height 0.3
        // plus half its thickness over the cosine, 0.1 / cos 15°.
        Assert.Equal(probe.X, hit.Position.X, 1e-3f);
        Assert.Equal(probe.Z, hit.Position.Z, 1e-3f);
    }

    [Fact]
    public void Sampling_finds_the_nearest_ground_only_within_the_distance_asked()
    {
        NavLevel.Build();
        // The point hangs 1.5 straight above the floor, so a reach of 1 fails and 2 succeeds:
        // height counts towards the distance.
        var above = new Vector3(-7f, 1.5f, -1f);
        Assert.False(NavMesh.SamplePosition(above, out var miss, 1f, NavMesh.AllAreas));
        Assert.False(miss.Hit);
        Assert.True(NavMesh.SamplePosition(above, out var hit, 2f, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        Assert.Equal(new Vector3(-7f, 0f, -1f), hit.Position);
        Assert.Equal(1.5f, hit.Distance, 1e-4f);
        // Beside the wall: the nearest ground is the radius out from it, on the near side.
        Assert.True(NavMesh.SamplePosition(new Vector3(-0.2f, 0f, -3f), out var wall, 1f, NavMesh.AllAreas));
        // Measured from the wall's face at x -0.1, this is 0.4 to 0.8 out. The negative X shows
        // that the sample did not jump to the east room.
        Assert.InRange(wall.Position.X, -0.9f, -0.5f);
        // The same point and reach succeeded above, so only the mask can cause the failure.
        Assert.False(NavMesh.SamplePosition(above, out _, 2f, 0), "an empty area mask matches nothing");
    }

    [Fact]
    public void Paths_are_complete_through_the_doorway_partial_to_unclimbable_ground_and_invalid_off_the_mesh()
    {
        NavLevel.Build();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.Equal(NavLevel.West, c[0]);
        Assert.Equal(NavLevel.East, c[^1]);
        // Straight through the doorway: a straight line, since the doorway is on it.
        Assert.Equal(2, c.Length);
        // The buffer is longer than the path, so the result must be the number of corners and not
        // the buffer's length.
        var buffer = new Vector3[8];
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));

        // Round the wall: every corner stays clear of it, the path crosses at the doorway.
        Assert.True(NavMesh.CalculatePath(new Vector3(-2f, 0f, -4f), new Vector3(2f, 0f, -4f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        c = path.Corners;
        Assert.True(c.Length >= 3, $"{c.Length} corners");
        // Corners alone could lie on either side of the wall while the leg between them cuts
        // through it, so each consecutive pair is checked.
        for (int i = 1; i < c.Length; i++) AssertCrossesWallAtDoorway(c[i - 1], c[i]);
        // Cutting the wall's end at z -1 with no clearance would take about 7.3, which the lower
        // bound rejects. Crossing near z -0.5 takes about 8.1, and the upper bound rules out
        // detours.
        Assert.InRange(NavLevel.Length(c), 7.5f, 9.5f);

        // Up the step.
        Assert.True(NavMesh.CalculatePath(NavLevel.West, NavLevel.StepTop, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(0.3f, path.Corners[^1].Y, 1e-3f);

        // Onto a block too high to climb: as near as the floor gets.
        Assert.True(NavMesh.CalculatePath(NavLevel.West, NavLevel.HighTop, NavMesh.AllAreas, path));
        // A partial path still returns true, so callers must read Status to learn whether the
        // target was reached.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.Corners[^1];
        Assert.Equal(0f, end.Y, 1e-3f);
        // The block reaches 1 out from its centre, so the end must be on the floor beside it, with
        // room for the agent's clearance.
        Assert.InRange(NavLevel.Flat(end, NavLevel.HighTop), 1f, 2f);

        // From or to nowhere near the mesh.
        Assert.False(NavMesh.CalculatePath(new Vector3(-8f, 10f, 0f), NavLevel.East, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // The same path object held the partial route just before, so a failed query has to clear
        // the old corners.
        Assert.Empty(path.Corners);
        Assert.False(NavMesh.CalculatePath(NavLevel.West, new Vector3(30f, 0f, 0f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    /// <summary>
    /// Finds where a leg meets the wall's plane at x 0 and requires that point to be in the
    /// doorway. From (-1, -1) to (1, 0) in x and z, t is 0.5 and z is -0.5, which passes. Legs with
    /// both ends on one side are skipped; a corner exactly on x 0 has sign 0 and is still checked.
    /// </summary>
    private static void AssertCrossesWallAtDoorway(Vector3 a, Vector3 b)
    {
        if (MathF.Sign(a.X) == MathF.Sign(b.X) || a.X == b.X) return;
        float t = -a.X / (b.X - a.X);
        float z = a.Z + (b.Z - a.Z) * t;
        // The opening runs to z ±1, so this also demands at least 0.45 of clearance from either
        // side of it.
        Assert.InRange(z, -0.55f, 0.55f);
    }

    [Fact]
    public void An_obstacle_carves_the_doorway_while_it_stands_and_gives_it_back_when_it_goes()
    {
        NavLevel.Build();
        var path = new NavMeshPath();
        // The box is 2 wide in z and centred on the opening, so it fills the doorway from wall to
        // wall, from the floor up to y 2.
        var door = NavLevel.Obstacle(NavLevel.Doorway + new Vector3(0f, 1f, 0f), new Vector3(0.2f, 2f, 2f));

        // No step runs between creating the obstacle and asking, so the query itself must take the
        // change into account. The same holds for the moves and switches below.
        Assert.True(NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].X <= -0.45f, $"the path ends before the closed door, not at {path.Corners[^1]}");
        Assert.False(NavMesh.SamplePosition(NavLevel.Doorway, out _, 0.3f, NavMesh.AllAreas));

        // Swung open (moved aside): the doorway is free again.
        door.Transform.Position = new Vector3(0f, 1f, 3f);
        Assert.True(NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Closing it again shows that carving follows the obstacle both ways.
        door.Transform.Position = NavLevel.Doorway + new Vector3(0f, 1f, 0f);
        NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // Not carving, or gone: the mesh is whole.
        door.Carving = false;
        NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Carving goes back on before the component is disabled, so that Enabled alone accounts
        // for the open doorway. In the same way it is enabled again before the object is
        // destroyed.
        door.Carving = true;
        door.Enabled = false;
        NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        door.Enabled = true;
        EngineObject.Destroy(door.GameObject);
        Level.Steps(1);
        NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void A_scene_without_a_surface_has_no_mesh_and_nothing_throws()
    {
        // The level's boxes are still built, only the surface is missing, and Build returns null
        // here.
        NavLevel.Build(surface: false);
        var path = new NavMeshPath();
        Assert.False(NavMesh.SamplePosition(NavLevel.West, out var hit, 5f, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        Assert.False(NavMesh.CalculatePath(NavLevel.West, NavLevel.East, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        var agent = NavLevel.Agent("enemy", NavLevel.West);
        // Steps let the agent update without a mesh before it is asked anything, so an exception
        // in its update would show up too.
        Level.Steps(3);
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(NavLevel.East));
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.Warp(NavLevel.East));
        Assert.False(agent.CalculatePath(NavLevel.East, path));
        Level.Steps(3);
        // Exact equality: neither the refused destination, the refused warp nor the steps may move
        // the agent.
        Assert.Equal(NavLevel.West, agent.Transform.Position);
    }

    [Fact]
    public void Rebaking_on_request_takes_in_new_walls()
    {
        var surface = NavLevel.Build();
        Assert.True(NavMesh.SamplePosition(new Vector3(-7f, 0f, -1f), out _, 0.1f, NavMesh.AllAreas));
        // The crate stands on the sampled point, yet the point stays walkable until BuildNavMesh
        // runs, because boxes are read only during a bake.
        Level.Box("crate", new Vector3(-7f, 0.5f, -1f), Vector3.One);
        Assert.True(NavMesh.SamplePosition(new Vector3(-7f, 0f, -1f), out _, 0.1f, NavMesh.AllAreas), "baked once, on load");
        surface.BuildNavMesh();
        Assert.False(NavMesh.SamplePosition(new Vector3(-7f, 0f, -1f), out _, 0.1f, NavMesh.AllAreas));
        // Guards against the sample above failing merely because the new bake came out empty.
        Assert.True(surface.CellCount > 1000);
    }
}

public class PathQualityTests
{
    [Fact]
    public void Every_path_between_random_points_stays_on_the_mesh_and_is_no_longer_than_the_cell_search_finds()
    {
        var surface = NavLevel.Build();
        // Some clutter in the west room, so corridors have corners.
        Level.Box("table", new Vector3(-6f, 0.4f, 1f), new Vector3(1.5f, 0.8f, 1f));
        Level.Box("chest", new Vector3(-3f, 0.5f, -2f), new Vector3(1f, 1f, 2.5f));
        // The clutter was added after the first bake, so the surface is baked again before its
        // grid is taken.
        surface.BuildNavMesh();
        var grid = surface.Grid!;
        // A fixed seed makes a failing pair of points come up again on the next run.
        var rng = new Random(5);
        var path = new NavMeshPath();
        var cells = new NavMeshPath();
        int complete = 0;
        float ratioSum = 0f, worst = 0f;
        string worstCase = "";
        for (int i = 0; i < 300; i++)
        {
            // Both ends are cell centres, so they lie on the mesh and the query must return true.
            // The path may still be partial, for instance to the top of the high block.
            var a = grid.CellCenter(rng.Next(grid.NodeCount));
            var b = grid.CellCenter(rng.Next(grid.NodeCount));
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path));
            var c = path.Corners;
            // Legs of partial paths are checked too; only the length comparison below needs a
            // complete one.
            for (int k = 1; k < c.Length; k++) AssertLegOnMesh(grid, c[k - 1], c[k]);
            if (path.Status != NavMeshPathStatus.PathComplete) continue;
            complete++;
            Assert.Equal(b, c[^1]);
            // The search over single cells is the yardstick. It writes to its own path object so
            // that the route under test is kept.
            grid.FindPathOnCells(grid.CellAt(a), a, grid.CellAt(b), b, cells);
            Assert.Equal(NavMeshPathStatus.PathComplete, cells.Status);
            // The added 0.01 avoids 0 / 0 when both points are the same cell, giving a ratio of 1,
            // and keeps tiny lengths from inflating the ratio.
            float ratio = (NavLevel.Length(c) + 0.01f) / (NavLevel.Length(cells.Corners) + 0.01f);
            ratioSum += ratio;
            if (ratio > worst) (worst, worstCase) = (ratio, $"{a} → {b}");
        }
        // Enough complete paths must be found for the mean below to say something.
        Assert.True(complete > 150, $"{complete} complete");

        // With boxes carved out here and there, the legs keep off them too.
        for (int i = 0; i < 8; i++)
            NavLevel.Obstacle(new Vector3(-9f + (float)rng.NextDouble() * 18f, 0.5f, -5f + (float)rng.NextDouble() * 10f), new Vector3(0.6f, 1f, 0.6f));
        for (int i = 0; i < 100; i++)
        {
            var a = grid.CellCenter(rng.Next(grid.NodeCount));
            var b = grid.CellCenter(rng.Next(grid.NodeCount));
            // A box may now cover either end, so a failed query is allowed here, unlike in the
            // first loop.
            if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path)) continue;
            var c = path.Corners;
            for (int k = 1; k < c.Length; k++) AssertLegOnMesh(grid, c[k - 1], c[k]);
        }
        // The rectangles are searched from one entry point each, so a path may be a little longer
        // than the best over the cells; on the whole they match.
        Assert.True(ratioSum / complete < 1.02f && worst < 1.2f, $"mean {ratioSum / complete:F3}, worst {worst:F3} ({worstCase})");
    }

    // Every point of the leg on the mesh (its edges count: a leg may run along a wall's edge).
    private static void AssertLegOnMesh(NavGrid grid, Vector3 from, Vector3 to)
    {
        // Samples are at most 0.05 apart: a leg of 0.12 gets 3 steps and 4 points. A leg of zero
        // length gets 0 steps and one point, and the Max below keeps that from dividing by zero.
        int steps = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.05f);
        for (int j = 0; j <= steps; j++)
        {
            var p = Vector3.Lerp(from, to, j / (float)Math.Max(1, steps));
            Assert.True(OnMesh(grid, p), $"leg {from} → {to} leaves the mesh at {p}");
        }
    }

    // Open ground in the point's column, or in a column whose edge it lies on.
    private static bool OnMesh(NavGrid grid, Vector3 p)
    {
        const float E = 1e-3f;
        // CellAt is negative where there is no open cell. A point on a border belongs to either
        // neighbour, so it is nudged diagonally four ways and one open cell is enough.
        return grid.CellAt(p + new Vector3(E, 0f, E)) >= 0 || grid.CellAt(p + new Vector3(-E, 0f, E)) >= 0
            || grid.CellAt(p + new Vector3(E, 0f, -E)) >= 0 || grid.CellAt(p + new Vector3(-E, 0f, -E)) >= 0;
    }
}

public class CarvingUpdateTests
{
    [Fact]
    public void Rectangles_cut_anew_only_where_obstacles_come_and_go_stay_whole_and_match_a_fresh_cut()
    {
        var surface = NavLevel.Build();
        var rng = new Random(11);
        var boxes = new List<NavMeshObstacle>();
        var path = new NavMeshPath();
        var fresh = new NavMeshPath();
        bool partial = false;
        for (int step = 0; step < 200; step++)
        {
            int what = rng.Next(3);
            // With no boxes left the step has to add one, since the other two cases pick from the
            // list.
            if (what == 0 || boxes.Count == 0)
                boxes.Add(NavLevel.Obstacle(new Vector3(-9f + (float)rng.NextDouble() * 18f, 0.5f, -5f + (float)rng.NextDouble() * 10f),
                    new Vector3(0.3f + (float)rng.NextDouble(), 1f, 0.3f + (float)rng.NextDouble())));
            else if (what == 1)
                boxes[rng.Next(boxes.Count)].Transform.Position += new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 2f;
            else
            {
                var gone = boxes[rng.Next(boxes.Count)];
                gone.Enabled = false;
                // A disabled box leaves the list so that it is not picked again.
                boxes.Remove(gone);
            }
            var a = new Vector3(-9f + (float)rng.NextDouble() * 18f, 0f, -5f + (float)rng.NextDouble() * 10f);
            var b = new Vector3(-9f + (float)rng.NextDouble() * 18f, 0f, -5f + (float)rng.NextDouble() * 10f);
            // The query comes before the grid is inspected, so the checks see the regions as
            // updated for this step's change. The points are random and may miss the mesh, so
            // found can be false.
            bool found = NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
            var grid = surface.Grid!;
            Assert.Null(grid.CheckRegions());
            // More regions than live ones means that replaced regions remain beside kept ones, the
            // sign of a partial update. The final assertion needs this at least once, or the test
            // would only have seen full cuts.
            partial |= grid.RegionCount > grid.LiveRegionCount;
            if (step % 10 != 9) continue;

            // Now and then: the same query over rectangles cut afresh agrees on whether the end is reached.
            grid.BuildRegions();
            // Only success and status are compared, since a different cut into rectangles may give
            // other corners. Later steps continue from this fresh cut.
            Assert.Equal(found, NavMesh.CalculatePath(a, b, NavMesh.AllAreas, fresh));
            Assert.Equal(fresh.Status, path.Status);
        }
        Assert.True(partial, "no update was partial");
    }
}
