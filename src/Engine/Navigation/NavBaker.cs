using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from collider shapes: each shape is cut into vertical spans of
/// solid per grid column (a heightfield), the spans of a column are merged, the top of a span is
/// walkable ground when it is flat enough and has the agent's height free above it, neighbouring
/// ground is linked where the step between them is climbable, and the ground within the agent
/// radius of a wall or a ledge is taken away.
/// </summary>
internal sealed class NavBaker
{
    /// <summary>Most columns a bake may have; a larger level gets coarser cells.</summary>
    internal const int MaxColumns = 2048 * 2048;

    private const float MaxExtent = 5000f;

    private struct Span
    {
        public int Column;
        public float Bottom, Top;
        public bool Walkable;
    }

    private Span[] spans = new Span[4096];
    private int spanCount;
    private readonly List<Vector3> triangles = new();

    private float cell, minX, minZ, grow, cosSlope;
    private int width, depth;

    internal readonly record struct Settings(float Cell, float Radius, float Height, float Climb, float SlopeDegrees);

    internal NavGrid? Bake(IReadOnlyList<Collider> colliders, Settings s)
    {
        spanCount = 0;
        cell = Math.Max(0.02f, s.Cell);
        cosSlope = MathF.Cos(Math.Clamp(s.SlopeDegrees, 0f, 89.9f) * MathX.Deg2Rad);
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var shapes = new List<(Collider C, WorldShape S)>(colliders.Count);
        foreach (var c in colliders)
        {
            if (c.IsDestroyed) continue;
            var ws = c.GetWorldShape();
            var b = ws.Bounds;
            var bmin = b.Center - b.Extents;
            var bmax = b.Center + b.Extents;
            // Nothing a level is built from is this big; such a shape would only blow up the grid.
            if (!Finite(bmin) || !Finite(bmax) || b.Extents.X > MaxExtent || b.Extents.Z > MaxExtent) continue;
            lo = Vector3.Min(lo, bmin);
            hi = Vector3.Max(hi, bmax);
            shapes.Add((c, ws));
        }
        if (shapes.Count == 0) return null;
        float spanX = hi.X - lo.X, spanZ = hi.Z - lo.Z;
        while ((long)(spanX / cell + 2) * (long)(spanZ / cell + 2) > MaxColumns) cell *= 2f;
        grow = cell * 0.5f;
        minX = lo.X - cell;
        minZ = lo.Z - cell;
        width = (int)MathF.Ceiling(spanX / cell) + 2;
        depth = (int)MathF.Ceiling(spanZ / cell) + 2;

        foreach (var (c, ws) in shapes)
        {
            switch (ws.Kind)
            {
                case ColliderShapeKind.Box: Box(ws); break;
                case ColliderShapeKind.Sphere: Sphere(ws.Center, ws.Radius); break;
                case ColliderShapeKind.Capsule: Capsule(ws.PointA, ws.PointB, ws.Radius); break;
                case ColliderShapeKind.Mesh when c is MeshCollider mc:
                    triangles.Clear();
                    mc.GetWorldTriangles(triangles);
                    for (int i = 0; i + 2 < triangles.Count; i += 3) Triangle(triangles[i], triangles[i + 1], triangles[i + 2]);
                    break;
            }
        }
        return Build(s);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void AddSpan(int x, int z, float bottom, float top, bool walkable)
    {
        if (spanCount == spans.Length) Array.Resize(ref spans, spanCount * 2);
        spans[spanCount++] = new Span { Column = z * width + x, Bottom = bottom, Top = top, Walkable = walkable };
    }

    private void ColumnRange(float x0, float x1, float z0, float z1, out int cx0, out int cx1, out int cz0, out int cz1)
    {
        cx0 = Math.Max(0, (int)MathF.Floor((x0 - minX) / cell));
        cx1 = Math.Min(width - 1, (int)MathF.Floor((x1 - minX) / cell));
        cz0 = Math.Max(0, (int)MathF.Floor((z0 - minZ) / cell));
        cz1 = Math.Min(depth - 1, (int)MathF.Floor((z1 - minZ) / cell));
    }

    private float CenterX(int x) => minX + (x + 0.5f) * cell;
    private float CenterZ(int z) => minZ + (z + 0.5f) * cell;

    // ---- shapes ----

    private void Box(in WorldShape ws)
    {
        var rot = ws.Rotation;
        var inv = Quaternion.Conjugate(rot);
        // The vertical line's direction in the box's own axes.
        var d = Vector3.Transform(Vector3.UnitY, inv);
        // Axes lying flat are at least a cell thick, so a wall thinner than a cell still stops a column.
        var he = ws.HalfExtents;
        var half = new Vector3(
            MathF.Abs(d.X) < 0.7f ? MathF.Max(he.X, grow) : he.X,
            MathF.Abs(d.Y) < 0.7f ? MathF.Max(he.Y, grow) : he.Y,
            MathF.Abs(d.Z) < 0.7f ? MathF.Max(he.Z, grow) : he.Z);
        var b = ws.Bounds;
        ColumnRange(b.Center.X - b.Extents.X - grow, b.Center.X + b.Extents.X + grow,
            b.Center.Z - b.Extents.Z - grow, b.Center.Z + b.Extents.Z + grow, out int x0, out int x1, out int z0, out int z1);
        float baseY = b.Center.Y;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var o = Vector3.Transform(new Vector3(CenterX(x), baseY, CenterZ(z)) - ws.Center, inv);
            float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
            int topAxis = -1;
            bool miss = false;
            for (int i = 0; i < 3 && !miss; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                if (MathF.Abs(di) < 1e-6f)
                {
                    if (MathF.Abs(oi) > hi) miss = true;
                    continue;
                }
                float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tMin) tMin = t1;
                if (t2 < tMax)
                {
                    tMax = t2;
                    topAxis = i;
                }
            }
            if (miss || tMin > tMax || topAxis < 0) continue;
            // The top face's normal has the line's own component along that axis as its height.
            float up = MathF.Abs(topAxis == 0 ? d.X : topAxis == 1 ? d.Y : d.Z);
            AddSpan(x, z, baseY + tMin, baseY + tMax, up >= cosSlope);
        }
    }

    private void Sphere(Vector3 c, float r)
    {
        float rg = r + grow;
        ColumnRange(c.X - rg, c.X + rg, c.Z - rg, c.Z + rg, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            float dx = CenterX(x) - c.X, dz = CenterZ(z) - c.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 > rg * rg) continue;
            float hh = MathF.Sqrt(MathF.Max(0f, r * r - d2));
            AddSpan(x, z, c.Y - hh, c.Y + hh, r > 0f && hh / r >= cosSlope);
        }
    }

    private void Capsule(Vector3 a, Vector3 b, float r)
    {
        var axis = b - a;
        if (MathF.Abs(axis.X) < 1e-4f && MathF.Abs(axis.Z) < 1e-4f)
        {
            // Standing upright: a cylinder with round caps.
            float yLo = MathF.Min(a.Y, b.Y), yHi = MathF.Max(a.Y, b.Y);
            float rg = r + grow;
            ColumnRange(a.X - rg, a.X + rg, a.Z - rg, a.Z + rg, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = CenterX(x) - a.X, dz = CenterZ(z) - a.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 > rg * rg) continue;
                float hh = MathF.Sqrt(MathF.Max(0f, r * r - d2));
                AddSpan(x, z, yLo - hh, yHi + hh, r > 0f && hh / r >= cosSlope);
            }
            return;
        }
        // Lying or leaning: spheres along the axis, close enough to leave no gaps.
        int n = Math.Max(2, (int)MathF.Ceiling(axis.Length() / MathF.Max(r * 0.5f, cell)) + 1);
        for (int i = 0; i < n; i++) Sphere(a + axis * (i / (float)(n - 1)), r);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        float ny = MathF.Abs(n.Y);
        float yLo = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), yHi = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        ColumnRange(MathF.Min(a.X, MathF.Min(b.X, c.X)) - grow, MathF.Max(a.X, MathF.Max(b.X, c.X)) + grow,
            MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - grow, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + grow,
            out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(CenterX(x), CenterZ(z));
            if (Distance2D(p, a, b, c) > grow) continue;
            if (ny < 0.2f)
            {
                // Standing nearly upright: a wall over the triangle's whole height.
                AddSpan(x, z, yLo, yHi, false);
                continue;
            }
            // The plane's height over the cell's centre, kept within the triangle.
            float y = a.Y - ((p.X - a.X) * n.X + (p.Y - a.Z) * n.Z) / n.Y;
            y = Math.Clamp(y, yLo, yHi);
            AddSpan(x, z, y - cell, y, ny >= cosSlope);
        }
    }

    private static float Distance2D(Vector2 p, Vector3 a3, Vector3 b3, Vector3 c3)
    {
        var a = new Vector2(a3.X, a3.Z);
        var b = new Vector2(b3.X, b3.Z);
        var c = new Vector2(c3.X, c3.Z);
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(neg && pos)) return 0f;
        return MathF.Min(SegDist(p, a, b), MathF.Min(SegDist(p, b, c), SegDist(p, c, a)));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // ---- from spans to linked ground ----

    private NavGrid Build(Settings s)
    {
        int columns = width * depth;
        // Spans by column (a counting sort), then by height within each column.
        var count = new int[columns + 1];
        for (int i = 0; i < spanCount; i++) count[spans[i].Column + 1]++;
        for (int c = 0; c < columns; c++) count[c + 1] += count[c];
        var sorted = new Span[spanCount];
        var fill = (int[])count.Clone();
        for (int i = 0; i < spanCount; i++) sorted[fill[spans[i].Column]++] = spans[i];

        // Merge each column's overlapping spans; the ground is the top of each merged span with
        // the agent's height free above it.
        var colStart = new int[columns + 1];
        var cellY = new List<float>(columns);
        var ceil = new List<float>(columns);
        var cellCol = new List<int>(columns);
        float mergeGap = Math.Min(0.01f, cell * 0.1f);
        var merged = new List<Span>(8);
        for (int c = 0; c < columns; c++)
        {
            colStart[c] = cellY.Count;
            int a = count[c], b = count[c + 1];
            if (a == b) continue;
            Array.Sort(sorted, a, b - a, SpanByBottom.Instance);
            merged.Clear();
            var cur = sorted[a];
            for (int i = a + 1; i < b; i++)
            {
                var sp = sorted[i];
                if (sp.Bottom <= cur.Top + mergeGap)
                {
                    if (sp.Top > cur.Top + 1e-4f) { cur.Top = sp.Top; cur.Walkable = sp.Walkable; }
                    else if (sp.Top >= cur.Top - 1e-4f) cur.Walkable |= sp.Walkable;
                }
                else
                {
                    merged.Add(cur);
                    cur = sp;
                }
            }
            merged.Add(cur);
            for (int i = 0; i < merged.Count; i++)
            {
                float top = merged[i].Top;
                float above = i + 1 < merged.Count ? merged[i + 1].Bottom : float.PositiveInfinity;
                if (!merged[i].Walkable || above - top < s.Height) continue;
                cellY.Add(top);
                ceil.Add(above);
                cellCol.Add(c);
            }
        }
        colStart[columns] = cellY.Count;
        int nodes = cellY.Count;

        // Links to the neighbour columns' ground within a climbable step, with room to pass.
        var links = new int[nodes * 4];
        Array.Fill(links, -1);
        for (int n = 0; n < nodes; n++)
        {
            int c = cellCol[n];
            int cx = c % width, cz = c / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + NavGrid.Dx[d], nz = cz + NavGrid.Dz[d];
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int nc = nz * width + nx;
                int best = -1;
                float bestDy = float.PositiveInfinity;
                for (int m = colStart[nc]; m < colStart[nc + 1]; m++)
                {
                    float dy = MathF.Abs(cellY[m] - cellY[n]);
                    if (dy > s.Climb || dy >= bestDy) continue;
                    if (MathF.Min(ceil[m], ceil[n]) - MathF.Max(cellY[m], cellY[n]) < s.Height) continue;
                    best = m;
                    bestDy = dy;
                }
                links[n * 4 + d] = best;
            }
        }

        // Distance of every cell from the nearest edge (a missing link), in half cells, by two
        // chamfer passes (2 straight, 3 diagonal) that follow the links, so floors stay apart.
        var dist = new int[nodes];
        const int Far = int.MaxValue / 4;
        for (int n = 0; n < nodes; n++)
        {
            bool edge = false;
            for (int d = 0; d < 4; d++) edge |= links[n * 4 + d] < 0;
            dist[n] = edge ? 0 : Far;
        }
        // Forward: neighbours at -x, -z and the diagonals -x-z, +x-z. Backward: the mirror.
        for (int n = 0; n < nodes; n++) Chamfer(n, links, dist, 2, 3);
        for (int n = nodes - 1; n >= 0; n--) Chamfer(n, links, dist, 0, 1);

        // Keep the cells whose centre is at least the radius from the edge.
        var keep = new int[nodes];
        int kept = 0;
        for (int n = 0; n < nodes; n++)
        {
            float clearance = (dist[n] * 0.5f + 0.5f) * cell;
            keep[n] = clearance + 1e-4f >= s.Radius ? kept++ : -1;
        }
        var outStart = new int[columns + 1];
        var outCol = new int[kept];
        var outY = new float[kept];
        var outLinks = new int[kept * 4];
        int w = 0;
        for (int c = 0; c < columns; c++)
        {
            outStart[c] = w;
            for (int n = colStart[c]; n < colStart[c + 1]; n++)
            {
                if (keep[n] < 0) continue;
                outCol[w] = c;
                outY[w] = cellY[n];
                for (int d = 0; d < 4; d++)
                {
                    int m = links[n * 4 + d];
                    outLinks[w * 4 + d] = m >= 0 ? keep[m] : -1;
                }
                w++;
            }
        }
        outStart[columns] = w;
        return new NavGrid(cell, minX, minZ, width, depth, s.Radius, s.Height, s.Climb, outStart, outCol, outY, outLinks);
    }

    // One chamfer step: the distance through the straight neighbours in directions a and b, and
    // through the two diagonals beyond b (b then a, b then away from a).
    private static void Chamfer(int n, int[] links, int[] dist, int a, int b)
    {
        if (dist[n] == 0) return;
        int best = dist[n];
        int na = links[n * 4 + a];
        if (na >= 0) best = Math.Min(best, dist[na] + 2);
        int nb = links[n * 4 + b];
        if (nb >= 0)
        {
            best = Math.Min(best, dist[nb] + 2);
            int d1 = links[nb * 4 + a];
            if (d1 >= 0) best = Math.Min(best, dist[d1] + 3);
            int d2 = links[nb * 4 + ((a + 2) & 3)];
            if (d2 >= 0) best = Math.Min(best, dist[d2] + 3);
        }
        dist[n] = best;
    }

    private sealed class SpanByBottom : IComparer<Span>
    {
        internal static readonly SpanByBottom Instance = new();

        public int Compare(Span x, Span y) => x.Bottom.CompareTo(y.Bottom);
    }
}
