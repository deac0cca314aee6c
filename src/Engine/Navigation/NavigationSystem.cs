using System.Diagnostics;
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The navigation of one world: the baked meshes of its surfaces, the obstacles that carve them
/// and the agents that walk them. Agents move once a frame, after Update and before animation.
/// </summary>
internal sealed class NavigationSystem : IEngineSystem
{
    /// <summary>How far from the mesh the ends of a path may lie and still be put onto it.</summary>
    internal const float QueryDistance = 2f;

    // Per thread: worlds of parallel test flows must never see each other's navigation.
    [ThreadStatic] private static World? cachedOwner;
    [ThreadStatic] private static NavigationSystem? cached;

    EngineSystemOrder IEngineSystem.Order => EngineSystemOrder.Navigation;

    internal static NavigationSystem Current
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, cachedOwner) || cached is null)
            {
                cached = w.GetService(static _ => new NavigationSystem());
                cachedOwner = w;
            }
            return cached;
        }
    }

    /// <summary>The current world's navigation if anything has made it, without making it.</summary>
    internal static NavigationSystem? CurrentOrNull
    {
        get
        {
            var w = World.Current;
            if (ReferenceEquals(w, cachedOwner) && cached is not null) return cached;
            var s = w.TryGetService<NavigationSystem>();
            if (s is not null)
            {
                cached = s;
                cachedOwner = w;
            }
            return s;
        }
    }

    private readonly List<NavMeshSurface> surfaces = new();
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly NavBaker baker = new();
    private bool bakePending;
    private bool carvingDirty;
    private bool inStep;

    internal IReadOnlyList<NavMeshSurface> Surfaces => surfaces;
    internal IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Bumped whenever the walkable cells change (a bake, an obstacle placed, moved or gone).</summary>
    internal int MeshVersion { get; private set; }

    // ---- membership ----

    internal void AddSurface(NavMeshSurface s)
    {
        if (!surfaces.Contains(s)) surfaces.Add(s);
        bakePending = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        surfaces.Remove(s);
        if (s.Grid is not null) s.Grid.Alive = false;
        s.Grid = null;
        MeshVersion++;
        ReplanAll();
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        carvingDirty = true;
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        obstacles.Remove(o);
        carvingDirty = true;
    }

    // ---- baking ----

    /// <summary>Bakes surfaces that asked for it (on load) before anything reads the mesh.</summary>
    internal void EnsureBaked()
    {
        if (bakePending)
        {
            bakePending = false;
            foreach (var s in surfaces.ToArray())
                if (s.BakeRequested) Bake(s);
        }
        if (carvingDirty || ObstaclesMoved()) Recarve();
    }

    internal void Bake(NavMeshSurface s)
    {
        s.BakeRequested = false;
        var watch = Stopwatch.StartNew();
        colliderScratch.Clear();
        Physics.GetStaticColliders(colliderScratch);
        int mask = s.LayerMask;
        colliderScratch.RemoveAll(c => (mask & (1 << c.GameObject.Layer)) == 0);
        NavGrid? grid = null;
        try
        {
            grid = baker.Bake(colliderScratch, SettingsOf(s));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"navigation bake of '{s.Name}'");
        }
        colliderScratch.Clear();
        if (s.Grid is not null) s.Grid.Alive = false;
        s.Grid = grid;
        s.LastBakeMilliseconds = (float)watch.Elapsed.TotalMilliseconds;
        if (grid is null || grid.NodeCount == 0)
            Log.Warning($"NavMeshSurface '{s.Name}' found no walkable ground among the static colliders: agents have no mesh.");
        if (!surfaces.Contains(s) && s.IsActiveAndEnabled) surfaces.Add(s);
        MeshVersion++;
        carvingDirty = true;
        Recarve();
        ReplanAll();
    }

    /// <summary>The surface's settings, each out-of-range one replaced by its default with a warning.</summary>
    private static NavBaker.Settings SettingsOf(NavMeshSurface s)
    {
        float Checked(float value, float min, float max, float fallback, string name)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            Log.Warning(FormattableString.Invariant($"NavMeshSurface '{s.Name}': {name} {value} is outside {min}..{max}; {fallback} is used."));
            return fallback;
        }
        return new NavBaker.Settings(
            Checked(s.CellSize, 0.02f, 10f, 0.25f, nameof(s.CellSize)),
            Checked(s.AgentRadius, 0f, 50f, 0.5f, nameof(s.AgentRadius)),
            Checked(s.AgentHeight, 0.01f, 100f, 2f, nameof(s.AgentHeight)),
            Checked(s.AgentClimb, 0f, 100f, 0.4f, nameof(s.AgentClimb)),
            Checked(s.AgentSlope, 0f, 90f, 45f, nameof(s.AgentSlope)));
    }

    // ---- carving ----

    private bool ObstaclesMoved()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o.CarvedOnce || o.CarvedVersion != o.Transform.Version || o.CarvedCenter != o.Center || o.CarvedSize != o.Size || o.CarvedAs != o.Carving)
                return true;
        }
        return false;
    }

    private void Recarve()
    {
        carvingDirty = false;
        bool changed = false;
        foreach (var s in surfaces)
        {
            var grid = s.Grid;
            if (grid is null) continue;
            grid.Blocked.CopyTo(grid.BlockedBefore, 0);
            Array.Clear(grid.Blocked);
            foreach (var o in obstacles)
                if (o.Carving && !o.IsDestroyed) Carve(grid, o);
            if (!grid.RegionsBuilt)
            {
                grid.BuildRegions();
                changed = true;
                continue;
            }
            // A move within the same cells (a door settling, a crate nudged) changes nothing;
            // otherwise only the rectangles where cells changed are cut anew.
            if (!ChangedColumns(grid, out int x0, out int z0, out int x1, out int z1)) continue;
            grid.UpdateRegions(x0, z0, x1, z1);
            changed = true;
        }
        foreach (var o in obstacles)
        {
            o.CarvedOnce = true;
            o.CarvedVersion = o.Transform.Version;
            o.CarvedCenter = o.Center;
            o.CarvedSize = o.Size;
            o.CarvedAs = o.Carving;
        }
        if (!changed) return;
        MeshVersion++;
        if (!inStep) ReplanAll();
        else replanWanted = true;
    }

    private bool replanWanted;

    /// <summary>The columns where cells were blocked or freed by the last carving, as a box.</summary>
    private static bool ChangedColumns(NavGrid grid, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = int.MaxValue;
        x1 = z1 = -1;
        var now = grid.Blocked.AsSpan();
        var before = grid.BlockedBefore.AsSpan();
        int at = 0;
        while (true)
        {
            int d = now[at..].CommonPrefixLength(before[at..]);
            at += d;
            if (at >= now.Length) break;
            int col = grid.CellColumn[at];
            int x = col % grid.Width, z = col / grid.Width;
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x);
            z0 = Math.Min(z0, z);
            z1 = Math.Max(z1, z);
            at++;
        }
        return x1 >= 0;
    }

    /// <summary>Blocks the cells under the obstacle's box, grown by the agent radius.</summary>
    private static void Carve(NavGrid grid, NavMeshObstacle o)
    {
        o.WorldBox(out var c, out var ax, out var ay, out var az);
        var ext = new Vector3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        float r = grid.AgentRadius;
        int x0 = Math.Max(0, (int)MathF.Floor((c.X - ext.X - r - grid.MinX) / grid.Cell));
        int x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((c.X + ext.X + r - grid.MinX) / grid.Cell));
        int z0 = Math.Max(0, (int)MathF.Floor((c.Z - ext.Z - r - grid.MinZ) / grid.Cell));
        int z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((c.Z + ext.Z + r - grid.MinZ) / grid.Cell));
        // The box's own axes, for the point test; each half size grown by the radius sideways.
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        var ux = lx > 1e-6f ? ax / lx : Vector3.UnitX;
        var uy = ly > 1e-6f ? ay / ly : Vector3.UnitY;
        var uz = lz > 1e-6f ? az / lz : Vector3.UnitZ;
        float gx = lx + r * Flatness(ux), gy = ly + r * Flatness(uy), gz = lz + r * Flatness(uz);
        float bottom = c.Y - ext.Y, top = c.Y + ext.Y;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int col = z * grid.Width + x;
            for (int n = grid.ColumnStart[col]; n < grid.ColumnStart[col + 1]; n++)
            {
                float y = grid.CellY[n];
                // Only ground whose standing room meets the box.
                if (y > top + 0.05f || y + grid.AgentHeight < bottom) continue;
                var p = new Vector3(grid.MinX + (x + 0.5f) * grid.Cell, Math.Clamp(y, bottom, top), grid.MinZ + (z + 0.5f) * grid.Cell) - c;
                if (MathF.Abs(Vector3.Dot(p, ux)) <= gx && MathF.Abs(Vector3.Dot(p, uy)) <= gy && MathF.Abs(Vector3.Dot(p, uz)) <= gz)
                    grid.Blocked[n] = 1;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // How much of an axis lies flat: flat axes grow by the agent radius, the upright one does not.
    private static float Flatness(Vector3 u) => MathF.Sqrt(MathF.Max(0f, 1f - u.Y * u.Y));

    private void ReplanAll()
    {
        replanWanted = false;
        foreach (var a in agents.ToArray()) a.Replan();
    }

    // ---- queries ----

    internal bool Sample(Vector3 p, float maxDistance, out NavGrid? grid, out int node, out Vector3 onMesh)
    {
        EnsureBaked();
        grid = null;
        node = -1;
        onMesh = default;
        float best = float.PositiveInfinity;
        foreach (var s in surfaces)
        {
            if (s.Grid is null) continue;
            if (s.Grid.Sample(p, maxDistance, out int n, out var q, out float d) && d < best)
            {
                best = d;
                grid = s.Grid;
                node = n;
                onMesh = q;
            }
        }
        return grid is not null;
    }

    internal bool SamplePosition(Vector3 source, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!Sample(source, maxDistance, out _, out _, out var on)) return false;
        hit = new NavMeshHit { Position = on, Distance = Vector3.Distance(source, on), Hit = true };
        return true;
    }

    internal bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        if (!Sample(from, QueryDistance, out var grid, out int start, out var startPos)) return Invalid(path);
        return CalculatePathOn(grid!, start, startPos, to, path);
    }

    internal bool CalculatePathOn(NavGrid grid, int start, Vector3 startPos, Vector3 to, NavMeshPath path)
    {
        EnsureBaked();
        if (!grid.Alive || !grid.Open(start))
        {
            // The agent's cell was carved away under it: start from the nearest open ground.
            if (!grid.Alive || !grid.Sample(startPos, QueryDistance, out start, out startPos, out _)) return Invalid(path);
        }
        if (!grid.Sample(to, QueryDistance, out int goal, out var goalPos, out _)) return Invalid(path);
        return grid.FindPath(start, startPos, goal, goalPos, path) != NavMeshPathStatus.PathInvalid;
    }

    private static bool Invalid(NavMeshPath path)
    {
        path.ClearCorners();
        return false;
    }

    // ---- the frame ----

    private readonly NavDebugDraw debug = new();

    /// <summary>Whether the mesh and the agents' paths are drawn (F3 switches it).</summary>
    internal bool DebugVisible { get; set; }

    internal NavDebugDraw Debug => debug;

    void IEngineSystem.AfterUpdate() => Step(Time.DeltaTime);

    void IEngineSystem.LateFrame()
    {
        if (Input.GetKeyDown(KeyCode.F3)) DebugVisible = !DebugVisible;
        if (DebugVisible) debug.Update(this);
        else if (debug.Visible) debug.Hide();
    }

    internal void Step(float dt)
    {
        EnsureBaked();
        inStep = true;
        try
        {
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (a.IsActiveAndEnabled && a.EnsurePlaced()) a.Steer(dt);
            }
            for (int i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (!a.IsActiveAndEnabled || a.Grid is null || a.Node < 0) continue;
                a.Move(dt, AvoidancePush(a));
            }
            Separate();
            PushOutOfObstacles(dt);
        }
        finally
        {
            inStep = false;
        }
        if (replanWanted) ReplanAll();
    }

    /// <summary>A velocity away from agents that are too near, given way to by priority.</summary>
    private Vector3 AvoidancePush(NavMeshAgent a)
    {
        var push = Vector3.Zero;
        var p = a.SimPosition;
        for (int i = 0; i < agents.Count; i++)
        {
            var b = agents[i];
            if (ReferenceEquals(a, b) || !b.IsActiveAndEnabled || b.Grid != a.Grid || b.Node < 0) continue;
            var d = p - b.SimPosition;
            if (MathF.Abs(d.Y) > MathF.Max(a.SafeHeight, b.SafeHeight)) continue;
            d.Y = 0f;
            float reach = a.SafeRadius + b.SafeRadius + 0.3f;
            float dist = d.Length();
            if (dist >= reach) continue;
            float share = Share(a, b);
            if (share <= 0f) continue;
            var away = dist > 1e-4f ? d / dist : Sideways(a, b);
            float strength = a.SafeSpeed * share * (1f - dist / reach);
            push += away * strength;
            // Someone ahead: also step to the right, so two walking at each other pass instead of
            // pushing each other back along the line.
            var want = a.DesiredVelocity;
            float wl = want.Length();
            if (wl > 1e-3f && Vector3.Dot(want, away) < 0f)
            {
                var right = new Vector3(want.Z, 0f, -want.X) / wl;
                push += right * strength;
            }
        }
        return push;
    }

    /// <summary>After moving: agents still overlapping are pushed apart, staying on the mesh.</summary>
    private void Separate()
    {
        for (int pass = 0; pass < 2; pass++)
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsActiveAndEnabled || a.Grid is null || a.Node < 0) continue;
            for (int j = i + 1; j < agents.Count; j++)
            {
                var b = agents[j];
                if (!b.IsActiveAndEnabled || b.Grid != a.Grid || b.Node < 0) continue;
                var d = a.SimPosition - b.SimPosition;
                if (MathF.Abs(d.Y) > MathF.Max(a.SafeHeight, b.SafeHeight)) continue;
                d.Y = 0f;
                float min = a.SafeRadius + b.SafeRadius;
                float dist = d.Length();
                if (dist >= min) continue;
                var away = dist > 1e-4f ? d / dist : Sideways(a, b);
                float overlap = min - dist;
                float sa = Share(a, b), sb = Share(b, a);
                if (sa + sb <= 0f) sa = sb = 0.5f;
                float total = sa + sb;
                NudgeAgent(a, away * (overlap * sa / total));
                NudgeAgent(b, -away * (overlap * sb / total));
            }
        }
    }

    /// <summary>Obstacles that do not carve push agents out of their box, grown by the agent's radius.</summary>
    private void PushOutOfObstacles(float dt)
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.Carving || o.IsDestroyed || !o.IsActiveAndEnabled) continue;
            o.WorldBox(out var c, out var ax, out var ay, out var az);
            float top = c.Y + MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y);
            float bottom = 2f * c.Y - top;
            // The box's footprint: the two axes that lie flattest, seen from above.
            var hxA = Flat(ax);
            var hyA = Flat(ay);
            var hzA = Flat(az);
            float lxA = hxA.LengthSquared(), lyA = hyA.LengthSquared(), lzA = hzA.LengthSquared();
            Vector3 fx = hxA, fz = hzA;
            if (lyA > lxA && lxA <= lzA) fx = hyA;
            else if (lyA > lzA && lzA < lxA) fz = hyA;
            float hx = fx.Length(), hz = fz.Length();
            if (hx < 1e-5f || hz < 1e-5f) continue;
            var ux = fx / hx;
            var uz = fz / hz;
            for (int j = 0; j < agents.Count; j++)
            {
                var a = agents[j];
                if (!a.IsActiveAndEnabled || a.Grid is null || a.Node < 0) continue;
                var p = a.SimPosition;
                if (p.Y > top || p.Y + a.SafeHeight < bottom) continue;
                var d = p - c;
                d.Y = 0f;
                float lx = Vector3.Dot(d, ux), lz = Vector3.Dot(d, uz);
                float px = hx + a.SafeRadius - MathF.Abs(lx), pz = hz + a.SafeRadius - MathF.Abs(lz);
                if (px <= 0f || pz <= 0f) continue;
                var by = px < pz ? ux * (lx >= 0f ? px : -px) : uz * (lz >= 0f ? pz : -pz);
                // A walking agent also edges sideways, towards the nearer side, so it works round
                // the box instead of pressing on it head-on.
                if (a.HasPath && !a.IsStopped)
                {
                    var side = px < pz ? uz * (lz >= 0f ? 1f : -1f) : ux * (lx >= 0f ? 1f : -1f);
                    by += side * (a.SafeSpeed * dt * 0.5f);
                }
                NudgeAgent(a, by);
            }
        }
    }

    private static void NudgeAgent(NavMeshAgent a, Vector3 by)
    {
        if (by.LengthSquared() < 1e-12f) return;
        int node = a.Node;
        var p = a.SimPosition;
        a.Grid!.Move(ref node, ref p, p + by);
        a.PushTo(node, p);
    }

    /// <summary>How much of the giving way falls to <paramref name="a"/>: all of it before a more important agent.</summary>
    private static float Share(NavMeshAgent a, NavMeshAgent b)
        => a.AvoidancePriority > b.AvoidancePriority ? 1f : a.AvoidancePriority < b.AvoidancePriority ? 0f : 0.5f;

    // Two agents on the same spot part along a fixed side, by their order.
    private Vector3 Sideways(NavMeshAgent a, NavMeshAgent b) => agents.IndexOf(a) < agents.IndexOf(b) ? Vector3.UnitX : -Vector3.UnitX;

    void IEngineSystem.Shutdown()
    {
        debug.Hide();
        foreach (var s in surfaces)
            if (s.Grid is not null) s.Grid.Alive = false;
        surfaces.Clear();
        agents.Clear();
        obstacles.Clear();
    }
}
