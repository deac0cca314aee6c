/*
 * Builds a two-floor house from box colliders, bakes a navigation grid over it and times bakes,
 * path queries, carving by a moving door and steps of 20 agents. The parts run in a fixed order on
 * shared state: the house and surface must exist before the bake, the baked grid supplies the
 * start and goal pairs, and the path, sampling and agent parts reuse those pairs. Each query has a
 * cheaper or plainer counterpart for scale, such as one ray per column or a flood of the cells.
 * The figures are printed and not judged, so Run returns 0 whatever they are.
 */
using System.Diagnostics;
using System.Numerics;
using Rivoreva.Engine;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Bench;

/// <summary>
/// Navigation on a house-sized level: 40 × 40 units, two floors joined by a stair, ten rooms a
/// floor with doorways between them. Bake time against one downward physics ray per grid column
/// (the least a bake from physics queries would cost), path queries of about 30 units against a
/// bare flood of the same cells (breadth first, no heap, no corners), and bytes allocated per
/// query once warm. Run: dotnet run -c Release --project bench/Rivoreva.Bench -- nav [--quick]
/// </summary>
public sealed class NavBench : IBench
{
    public string Name => "nav";
    public string Description => "navigation bake and path queries on a two-floor, twenty-room house";

    public int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int queries = quick ? 2_000 : 20_000;
        Log.ToConsole = false;
        World.CreateNew();
        int colliders = BuildHouse();
        var surface = new GameObject("navigation").AddComponent<NavMeshSurface>();
        surface.AgentRadius = 0.4f;
        // One frame after the surface is added and set up, before the first bake is timed.
        World.Current.Frame(0.02f);

        // ---- bake ----
        var bakes = new List<double>();
        for (int i = 0; i < (quick ? 3 : 10); i++)
        {
            surface.BuildNavMesh();
            bakes.Add(surface.LastBakeMilliseconds);
        }
        bakes.Sort();
        // The median keeps one slow bake, such as the first, from setting the figure: index 5 of
        // 10, or 1 of 3 in a quick run.
        double bakeMs = bakes[bakes.Count / 2];
        var grid = surface.Grid!;
        int columns = grid.Width * grid.Depth;
        var rays = Stopwatch.StartNew();
        int ground = 0;
        for (int z = 0; z < grid.Depth; z++)
        for (int x = 0; x < grid.Width; x++)
        {
            // The ray starts above the centre of the column. The house is 6 units high, so a start
            // at 20 clears the outer walls, and a length of 40 reaches well below the ground.
            var from = new Vector3(grid.MinX + (x + 0.5f) * grid.Cell, 20f, grid.MinZ + (z + 0.5f) * grid.Cell);
            if (Phys.SampleGround(from, out _, 40f)) ground++;
        }
        double rayMs = rays.Elapsed.TotalMilliseconds;
        Console.WriteLine($"nav bench: house of {colliders} box colliders, {grid.Width}×{grid.Depth} columns of {grid.Cell} units, {grid.NodeCount} walkable cells in {grid.LiveRegionCount} rectangles");
        Console.WriteLine($"bake (median of {bakes.Count})      {bakeMs,9:F1} ms   one ray per column {rayMs,7:F1} ms   ratio {bakeMs / rayMs:F2}x");

        // ---- paths ----
        var pairs = Pairs(grid, 256);
        var path = new NavMeshPath();
        var nav = NavigationSystem.Current;
        double lengthSum = 0, expandedSum = 0;
        int partial = 0;
        foreach (var (a, b) in pairs)
        {
            NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
            if (path.Status != NavMeshPathStatus.PathComplete) partial++;
            lengthSum += Length(path);
            // LastExpanded belongs to the latest query, so it is read before the next one. This
            // pass is separate to keep the sums out of the timed loop.
            expandedSum += grid.LastExpanded;
        }
        var ours = Measure(queries, i =>
        {
            var (a, b) = pairs[i % pairs.Length];
            // Fills the same path object on each call, so bytes per query do not include a new
            // result object.
            NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        });
        var cellStarts = new int[pairs.Length];
        var cellGoals = new int[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            // Cells are looked up beforehand so that the timed loop holds the search and not the
            // lookup.
            cellStarts[i] = grid.CellAt(pairs[i].A);
            cellGoals[i] = grid.CellAt(pairs[i].B);
        }
        var cellPath = new NavMeshPath();
        // A tenth of the queries is enough for a rate per query. In a quick run that is 200, so
        // the last 56 of the 256 pairs are not visited.
        var onCells = Measure(queries / 10, i =>
        {
            int k = i % pairs.Length;
            grid.FindPathOnCells(cellStarts[k], pairs[k].A, cellGoals[k], pairs[k].B, cellPath);
        });
        var flood = new Flood(grid);
        var starts = new int[pairs.Length];
        for (int i = 0; i < pairs.Length; i++) starts[i] = grid.CellAt(pairs[i].A);
        // The flood has no goal: it covers all cells reachable from the start, whatever the pair's
        // distance.
        var bare = Measure(queries, i => flood.Run(starts[i % starts.Length]));
        Console.WriteLine($"{pairs.Length} start/end pairs with paths of 28–32 units ({lengthSum / pairs.Length:F1} on average, {partial} not complete)");
        Console.WriteLine($"{"query",-28} {"per query",10} {"queries/s",11} {"bytes/op",9}");
        Console.WriteLine($"{"CalculatePath",-28} {1e6 / ours.PerSecond,8:F1}µs {ours.PerSecond,11:N0} {ours.BytesPerOp,9:N1}   {expandedSum / pairs.Length:F0} rectangles expanded");
        Console.WriteLine($"{"A* over the cells instead",-28} {1e6 / onCells.PerSecond,8:F1}µs {onCells.PerSecond,11:N0} {onCells.BytesPerOp,9:N1}");
        Console.WriteLine($"{"bare flood of the mesh",-28} {1e6 / bare.PerSecond,8:F1}µs {bare.PerSecond,11:N0} {bare.BytesPerOp,9:N1}   {grid.NodeCount} cells");
        // Rates are the inverse of times, so this quotient is our time over the flood's: 40,000
        // queries/s against 10,000 floods/s is 25 µs against 100 µs, or 0.25x.
        Console.WriteLine($"path query against a flood: {bare.PerSecond / ours.PerSecond:F2}x the time (goal: 30-unit path ≤ 50 µs, 0 bytes)");

        // The offset moves the point about 0.62 units off a walkable cell centre, well within the
        // 2-unit search.
        var hit = Measure(queries, i => NavMesh.SamplePosition(pairs[i % pairs.Length].B + new Vector3(0.3f, 0.5f, 0.2f), out _, 2f, NavMesh.AllAreas));
        Console.WriteLine($"{"SamplePosition (2 units)",-28} {1e6 / hit.PerSecond,8:F2}µs {hit.PerSecond,11:N0} {hit.BytesPerOp,9:N1}");

        // ---- carving ----
        var door = new GameObject("door");
        door.Transform.Position = new Vector3(-12f, 1f, -10f);
        var obstacle = door.AddComponent<NavMeshObstacle>();
        // Fills the ground-floor doorway in the wall at x = -12, which is 1.5 wide and centred on
        // z = -10.
        obstacle.Size = new Vector3(0.2f, 2f, 1.5f);
        var carve = Measure(quick ? 50 : 500, i =>
        {
            // Alternates between x = -12 and -11, so each call finds the door somewhere new and
            // EnsureBaked has carving to do.
            door.Transform.Position = new Vector3(-12f + (i & 1) * 1f, 1f, -10f);
            nav.EnsureBaked();
        });
        Console.WriteLine($"{"carve: a door moved",-28} {1e6 / carve.PerSecond,8:F1}µs {carve.PerSecond,11:N0} {carve.BytesPerOp,9:N1}   blocks cells, cuts the rectangles around them anew");
        var nudge = Measure(quick ? 50 : 500, i =>
        {
            // Moves by a thousandth of a unit. The larger step back from x = -11, where the last
            // loop ended, falls in Measure's warm-up.
            door.Transform.Position = new Vector3(-12f, 1f, -10f + (i & 1) * 0.001f);
            nav.EnsureBaked();
        });
        Console.WriteLine($"{"carve: moved within its cells",-28} {1e6 / nudge.PerSecond,8:F1}µs {nudge.PerSecond,11:N0} {nudge.BytesPerOp,9:N1}   the same cells blocked: nothing to redo");
        var regionsOnly = Measure(quick ? 50 : 500, _ => grid.BuildRegions());
        Console.WriteLine($"{"all rectangles cut afresh",-28} {1e6 / regionsOnly.PerSecond,8:F1}µs");
        // Takes the door out and applies that at once, so the agents cross the house the pairs
        // were drawn from and the removal is not left to their timed steps.
        obstacle.Enabled = false;
        nav.EnsureBaked();

        // ---- agents ----
        var rng = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("agent" + i);
            go.Transform.Position = pairs[i].A;
            var agent = go.AddComponent<NavMeshAgent>();
            // Start and goal come from different draws, so these routes are not held to 28–32
            // units.
            agent.SetDestination(pairs[rng.Next(pairs.Length)].B);
        }
        // Steps navigation alone, without the rest of the world frame. With its 500 warm-up steps
        // a full run covers 2500 steps, about 42 simulated seconds.
        var frame = Measure(quick ? 200 : 2000, _ => nav.Step(1f / 60f));
        Console.WriteLine($"{"20 agents, one frame",-28} {1e6 / frame.PerSecond,8:F1}µs {frame.PerSecond,11:N0} {frame.BytesPerOp,9:N1}");
        _ = ground;
        return 0;
    }

    private static float Length(NavMeshPath p)
    {
        var c = p.Corners;
        float sum = 0f;
        // Adds up the straight legs between corners; a path with fewer than two corners has length
        // 0.
        for (int i = 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }

    /// <summary>Random pairs of walkable points whose path is 28–32 units long, on either floor.</summary>
    private static (Vector3 A, Vector3 B)[] Pairs(NavGrid grid, int count)
    {
        // With a fixed seed the same grid gives the same pairs, so runs can be compared.
        var rng = new Random(42);
        var list = new List<(Vector3, Vector3)>();
        var path = new NavMeshPath();
        // Draws until enough pairs qualify, so the grid must offer routes of this length or the
        // loop does not end.
        while (list.Count < count)
        {
            var a = grid.CellCenter(rng.Next(grid.NodeCount));
            var b = grid.CellCenter(rng.Next(grid.NodeCount));
            // A path is at least as long as the straight line, so a pair more than 32 apart cannot
            // qualify and the costlier query is skipped.
            if (Vector3.Distance(a, b) > 32f) continue;
            if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path) || path.Status != NavMeshPathStatus.PathComplete) continue;
            if (Length(path) is >= 28f and <= 32f) list.Add((a, b));
        }
        return [.. list];
    }

    private readonly record struct Result(double PerSecond, double BytesPerOp);

    private static Result Measure(int count, Action<int> op)
    {
        for (int i = 0; i < Math.Min(count, 500); i++) op(i); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op(i);
        sw.Stop();
        // Counts this thread's allocations; work done on another thread would not show here.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(count / sw.Elapsed.TotalSeconds, bytes / (double)count);
    }

    /// <summary>Breadth-first over the cells' links from one cell: the floor of any search over them.</summary>
    private sealed class Flood(NavGrid grid)
    {
        /// <summary>
        /// Holds, for each cell, the number of the run that last reached it. Raising stamp makes
        /// all marks stale at once, so the array need not be cleared between runs.
        /// </summary>
        private readonly int[] seen = new int[grid.NodeCount];
        /// <summary>
        /// A cell is marked when it is queued and so enters once per run, which makes one slot per
        /// cell enough.
        /// </summary>
        private readonly int[] queue = new int[grid.NodeCount];
        private int stamp;

        public int Run(int start)
        {
            // The first run uses 1, so the zeros of a new array read as not seen.
            stamp++;
            int head = 0, tail = 0;
            queue[tail++] = start;
            seen[start] = stamp;
            while (head < tail)
            {
                int n = queue[head++];
                for (int d = 0; d < 4; d++)
                {
                    // Each cell owns four consecutive links, cell 10 those at 40 to 43; a negative
                    // link has no neighbour behind it.
                    int m = grid.Links[n * 4 + d];
                    if (m < 0 || seen[m] == stamp) continue;
                    seen[m] = stamp;
                    queue[tail++] = m;
                }
            }
            // The queue is not compacted, so its tail is the number of cells reached, the start
            // included.
            return tail;
        }
    }

    // ---- the house ----

    private static int count;

    private static void Box(Vector3 min, Vector3 max)
    {
        var go = new GameObject("house" + count++);
        // Turns two corners into centre and size: (-20, -0.5, -20) to (20, 0, 20) becomes centre
        // (0, -0.25, 0) and size (40, 0.5, 40). Each part of min must be below that of max, or the
        // size turns negative.
        go.Transform.Position = (min + max) * 0.5f;
        go.AddComponent<BoxCollider>().Size = max - min;
    }

    /// <summary>Builds the house; returns how many colliders it has.</summary>
    public static int BuildHouse()
    {
        // The counter is static, so it restarts here; otherwise a second call would return the sum
        // of both houses.
        count = 0;
        const float H = 3f, Slab = 0.2f, Wall = 0.2f, Door = 1.5f;
        Box(new Vector3(-20f, -0.5f, -20f), new Vector3(20f, 0f, 20f));
        // The upper floor, with a stairwell at x 12..17.8, z -20..-17.
        Box(new Vector3(-20f, H, -17f), new Vector3(20f, H + Slab, 20f));
        Box(new Vector3(-20f, H, -20f), new Vector3(12f, H + Slab, -17f));
        // Starts at x = 17.8 because the top step ends there: 13 + 0.3 × 16. That step is 0.2 × 16
        // = 3.2 high, level with the slab's top at H + Slab. Changing the step count or sizes
        // means changing this edge and the stairwell with them.
        Box(new Vector3(17.8f, H, -20f), new Vector3(20f, H + Slab, -17f));
        // The stair: sixteen solid steps of 0.2 up to the upper floor.
        for (int k = 1; k <= 16; k++)
            Box(new Vector3(13f + 0.3f * (k - 1), 0f, -19.5f), new Vector3(13f + 0.3f * k, 0.2f * k, -17.5f));
        foreach (float y0 in new[] { 0f, H + Slab })
        {
            // Wall tops are at 3 on the ground floor, just under the slab, and at 3.2 + 3 - 0.2 =
            // 6 upstairs.
            float y1 = y0 + H - (y0 == 0f ? 0f : Slab);
            // Outer walls.
            Box(new Vector3(-20f, y0, -20f - Wall), new Vector3(20f, y1, -20f));
            Box(new Vector3(-20f, y0, 20f), new Vector3(20f, y1, 20f + Wall));
            Box(new Vector3(-20f - Wall, y0, -20f), new Vector3(-20f, y1, 20f));
            Box(new Vector3(20f, y0, -20f), new Vector3(20f + Wall, y1, 20f));
            // Five by two rooms: walls across x with a doorway in each row, one along z with a doorway per room.
            foreach (float x in new[] { -12f, -4f, 4f, 12f })
            {
                // Three pieces leave two gaps, centred on z = -10 and z = 10; the first runs from
                // -10.75 to -9.25.
                Box(new Vector3(x - Wall / 2, y0, -20f), new Vector3(x + Wall / 2, y1, -10f - Door / 2));
                Box(new Vector3(x - Wall / 2, y0, -10f + Door / 2), new Vector3(x + Wall / 2, y1, 10f - Door / 2));
                Box(new Vector3(x - Wall / 2, y0, 10f + Door / 2), new Vector3(x + Wall / 2, y1, 20f));
            }
            float[] edges = [-20f, -12f, -4f, 4f, 12f, 20f];
            for (int i = 0; i < 5; i++)
            {
                // The doorway sits in the middle of the room: between -20 and -12 that is -16,
                // with the gap from -16.75 to -15.25.
                float mid = (edges[i] + edges[i + 1]) * 0.5f;
                Box(new Vector3(edges[i], y0, -Wall / 2), new Vector3(mid - Door / 2, y1, Wall / 2));
                Box(new Vector3(mid + Door / 2, y0, -Wall / 2), new Vector3(edges[i + 1], y1, Wall / 2));
            }
            // Some furniture.
            for (int i = 0; i < 5; i++)
            {
                float mid = (edges[i] + edges[i + 1]) * 0.5f;
                // A low, wide block in the rooms at positive z and a tall, narrow one in those at
                // negative z. Both stand clear of the doorways, so they bend routes without
                // closing a room.
                Box(new Vector3(mid - 1f, y0, 4f), new Vector3(mid + 1f, y0 + 0.8f, 6f));
                Box(new Vector3(mid + 1.5f, y0, -6f), new Vector3(mid + 2.5f, y0 + 1.8f, -5f));
            }
        }
        // The total is 92: the ground, three slabs and 16 steps make 20, and each floor adds 4
        // outer walls, 12 and 10 wall pieces and 10 pieces of furniture.
        return count;
    }
}
