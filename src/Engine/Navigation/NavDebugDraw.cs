/*
 * Draws walkable rectangles and agents' remaining paths by pooling line objects under one root
 * object. Update creates the root when there is none, redraws the rectangles only when the
 * navigation system's mesh version differs from the one last drawn, and redraws the paths on each
 * call. Both drawing passes take lines from index 0 up and deactivate the surplus, so a pool keeps
 * its largest size until Hide, or the loss of the root, empties it.
 */
using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Shows the navigation mesh (the outline of each rectangle of walkable ground) and each agent's
/// path to come, as line strips drawn by the renderer like any other line. F3 switches it.
/// </summary>
internal sealed class NavDebugDraw
{
    private const int MaxRectangles = 6000;
    private static readonly Color MeshColor = new(0.2f, 0.9f, 1f, 1f);
    private static readonly Color PathColor = new(1f, 0.85f, 0.1f, 1f);

    private GameObject? root;
    private readonly List<LineRenderer> meshLines = new();
    private readonly List<LineRenderer> pathLines = new();
    /// <summary>
    /// Mesh version the rectangles were last drawn for; -1 is set whenever the pools are emptied,
    /// to force a redraw.
    /// </summary>
    private int drawnVersion = -1;

    internal bool Visible => root is not null && !root.IsDestroyed;

    /// <summary>Lines shown now (rectangles and paths), for tests.</summary>
    internal int LineCount
    {
        get
        {
            int n = 0;
            foreach (var l in meshLines) if (!l.IsDestroyed && l.GameObject.ActiveSelf) n++;
            foreach (var l in pathLines) if (!l.IsDestroyed && l.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    internal void Hide()
    {
        if (root is not null && !root.IsDestroyed) EngineObject.Destroy(root);
        root = null;
        meshLines.Clear();
        pathLines.Clear();
        drawnVersion = -1;
    }

    internal void Update(NavigationSystem nav)
    {
        if (root is null || root.IsDestroyed)
        {
            // The pooled lines were children of the lost root, so they can't be reused under the
            // new one.
            meshLines.Clear();
            pathLines.Clear();
            root = new GameObject("NavMesh debug");
            drawnVersion = -1;
        }
        if (drawnVersion != nav.MeshVersion)
        {
            drawnVersion = nav.MeshVersion;
            DrawMesh(nav);
        }
        DrawPaths(nav);
    }

    /// <summary>
    /// Width and colour are applied only on creation, so each pool must keep to one style. A reused
    /// line may be inactive from an earlier pass, hence the SetActive.
    /// </summary>
    private LineRenderer Line(List<LineRenderer> pool, int index, float width, Color color)
    {
        while (pool.Count <= index)
        {
            var go = new GameObject("line");
            go.Transform.SetParent(root!.Transform, false);
            var l = go.AddComponent<LineRenderer>();
            l.Width = width;
            l.Color = color;
            pool.Add(l);
        }
        var line = pool[index];
        line.GameObject.SetActive(true);
        return line;
    }

    private void DrawMesh(NavigationSystem nav)
    {
        int used = 0;
        Span<Vector3> corners = stackalloc Vector3[5];
        foreach (var s in nav.Surfaces)
        {
            var g = s.Grid;
            if (g is null) continue;
            foreach (ref readonly var r in g.Regions)
            {
                // Leaves only this surface's loop; later surfaces stop at their first region
                // because the count stays at the limit.
                if (used >= MaxRectangles) break;
                // Partial region updates leave dead slots in the span, whose cells may now belong
                // to newer rectangles.
                if (r.Dead) continue;
                float x0 = g.MinX + r.X0 * g.Cell, z0 = g.MinZ + r.Z0 * g.Cell;
                float x1 = x0 + r.W * g.Cell, z1 = z0 + r.H * g.Cell;
                // The inset keeps the outlines of touching rectangles 0.04 apart instead of on top
                // of each other.
                const float Lift = 0.04f, Inset = 0.02f;
                corners[0] = new Vector3(x0 + Inset, g.RegionCornerY(r, 0) + Lift, z0 + Inset);
                corners[1] = new Vector3(x1 - Inset, g.RegionCornerY(r, 1) + Lift, z0 + Inset);
                corners[2] = new Vector3(x1 - Inset, g.RegionCornerY(r, 2) + Lift, z1 - Inset);
                corners[3] = new Vector3(x0 + Inset, g.RegionCornerY(r, 3) + Lift, z1 - Inset);
                // Repeating the first corner closes the strip.
                corners[4] = corners[0];
                var line = Line(meshLines, used++, 0.03f, MeshColor);
                line.PositionCount = 5;
                for (int i = 0; i < 5; i++) line.SetPosition(i, corners[i]);
            }
        }
        for (int i = used; i < meshLines.Count; i++) meshLines[i].GameObject.SetActive(false);
    }

    private void DrawPaths(NavigationSystem nav)
    {
        int used = 0;
        foreach (var a in nav.Agents)
        {
            if (!a.IsActiveAndEnabled || !a.HasPath) continue;
            var path = a.CurrentPath;
            int from = a.NextCorner;
            // The agent's position plus the corners still ahead: with 5 corners and NextCorner 3,
            // n is 3 (position, corners 3 and 4). With no corner left it is below 2 and nothing is
            // drawn.
            int n = path.CornerCount - from + 1;
            if (n < 2) continue;
            var line = Line(pathLines, used++, 0.06f, PathColor);
            line.PositionCount = n;
            var lift = new Vector3(0f, 0.08f, 0f);
            line.SetPosition(0, a.SimPosition + lift);
            for (int i = from; i < path.CornerCount; i++) line.SetPosition(i - from + 1, path.CornerBuffer[i] + lift);
        }
        for (int i = used; i < pathLines.Count; i++) pathLines[i].GameObject.SetActive(false);
    }
}
