using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// A baked navigation mesh: a grid of columns over the ground, each holding the walkable cells
/// found in it bottom to top (one per floor), linked to the cells of the four neighbouring columns
/// that an agent can step to. Cells are already shrunk by the agent radius, so an agent's centre
/// may stand anywhere inside a walkable cell. Obstacles block cells while they stand (carving).
/// </summary>
internal sealed partial class NavGrid
{
    // Directions of the links: +x, +z, -x, -z.
    internal static readonly int[] Dx = [1, 0, -1, 0];
    internal static readonly int[] Dz = [0, 1, 0, -1];

    internal readonly float Cell;
    internal readonly float MinX, MinZ;
    internal readonly int Width, Depth;
    internal readonly float AgentRadius, AgentHeight, AgentClimb;

    /// <summary>First cell of each column; column c holds cells ColumnStart[c] .. ColumnStart[c+1]-1.</summary>
    internal readonly int[] ColumnStart;
    internal readonly int[] CellColumn;
    internal readonly float[] CellY;
    /// <summary>Neighbour cell per direction (cell*4 + dir), -1 where the agent can't step.</summary>
    internal readonly int[] Links;
    /// <summary>Non-zero while an obstacle blocks the cell.</summary>
    internal readonly byte[] Blocked;

    /// <summary>The blocked cells before the last carving, to tell whether it changed anything.</summary>
    internal readonly byte[] BlockedBefore;

    /// <summary>False once the grid has been replaced by a new bake or its surface has gone.</summary>
    internal bool Alive = true;

    internal NavGrid(float cell, float minX, float minZ, int width, int depth, float radius, float height, float climb,
        int[] columnStart, int[] cellColumn, float[] cellY, int[] links)
    {
        Cell = cell;
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        AgentRadius = radius;
        AgentHeight = height;
        AgentClimb = climb;
        ColumnStart = columnStart;
        CellColumn = cellColumn;
        CellY = cellY;
        Links = links;
        Blocked = new byte[cellY.Length];
        BlockedBefore = new byte[cellY.Length];
        InitSearch(cellY.Length);
    }

    internal int NodeCount => CellY.Length;

    internal Vector3 CellCenter(int n)
    {
        int c = CellColumn[n];
        return new Vector3(MinX + (c % Width + 0.5f) * Cell, CellY[n], MinZ + (c / Width + 0.5f) * Cell);
    }

    internal bool Open(int n) => n >= 0 && Blocked[n] == 0;

    internal int Link(int n, int dir)
    {
        int m = Links[n * 4 + dir];
        return m >= 0 && Blocked[m] == 0 ? m : -1;
    }

    private int ColumnX(float x) => (int)MathF.Floor((x - MinX) / Cell);
    private int ColumnZ(float z) => (int)MathF.Floor((z - MinZ) / Cell);

    // ---- sampling ----

    /// <summary>
    /// The open cell nearest <paramref name="p"/> within <paramref name="maxDistance"/>, and the point
    /// on it nearest <paramref name="p"/> (at the cell's ground height).
    /// </summary>
    internal bool Sample(Vector3 p, float maxDistance, out int node, out Vector3 onMesh, out float distance)
    {
        node = -1;
        onMesh = default;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        // Farther than the distance from the whole grid: nothing (and no column numbers out of range).
        if (p.X < MinX - maxDistance || p.X > MinX + Width * Cell + maxDistance
            || p.Z < MinZ - maxDistance || p.Z > MinZ + Depth * Cell + maxDistance) return false;
        int cx = Math.Clamp(ColumnX(p.X), -1, Width), cz = Math.Clamp(ColumnZ(p.Z), -1, Depth);
        float best = maxDistance;
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / Cell) + 1, Math.Max(Width, Depth) + Math.Max(Math.Abs(cx), Math.Abs(cz)));
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away horizontally.
            if ((r - 1) * Cell > best) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += Math.Max(step, 1))
                {
                    if (x < 0 || x >= Width) continue;
                    int col = z * Width + x;
                    float x0 = MinX + x * Cell, z0 = MinZ + z * Cell;
                    float qx = Math.Clamp(p.X, x0, x0 + Cell), qz = Math.Clamp(p.Z, z0, z0 + Cell);
                    for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++)
                    {
                        if (Blocked[n] != 0) continue;
                        var q = new Vector3(qx, CellY[n], qz);
                        float d = Vector3.Distance(p, q);
                        if (d <= best)
                        {
                            best = d;
                            node = n;
                            onMesh = q;
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        if (node < 0) return false;
        distance = best;
        return true;
    }

    /// <summary>The open cell at the column of <paramref name="p"/> whose ground is nearest its height, or -1.</summary>
    internal int CellAt(Vector3 p)
    {
        int cx = ColumnX(p.X), cz = ColumnZ(p.Z);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        int col = cz * Width + cx;
        int best = -1;
        float bd = float.PositiveInfinity;
        for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++)
        {
            float d = MathF.Abs(CellY[n] - p.Y);
            if (Blocked[n] == 0 && d < bd)
            {
                bd = d;
                best = n;
            }
        }
        return best;
    }

    // ---- moving over the mesh ----

    /// <summary>
    /// Moves from cell <paramref name="node"/> at <paramref name="pos"/> towards <paramref name="target"/>
    /// (horizontally), crossing only links; where a link is missing the move slides along the cell's
    /// edge. <paramref name="pos"/> ends at the ground height of the cell reached. True when the
    /// whole move was made.
    /// </summary>
    internal bool Move(ref int node, ref Vector3 pos, Vector3 target)
    {
        if (node < 0) return false;
        float dx = target.X - pos.X, dz = target.Z - pos.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        bool whole = true;
        if (!float.IsFinite(dist)) return false;
        const int MaxSteps = 1024;
        if (dist > MaxSteps * Cell * 0.45f)
        {
            // A move this long is no walk; it goes as far as a walk goes.
            float k = MaxSteps * Cell * 0.45f / dist;
            dx *= k;
            dz *= k;
            dist *= k;
            whole = false;
        }
        int steps = Math.Max(1, (int)MathF.Ceiling(dist / (Cell * 0.45f)));
        float sx = dx / steps, sz = dz / steps;
        const float Inset = 1e-3f;
        for (int i = 0; i < steps; i++)
        {
            int c = CellColumn[node];
            int cx = c % Width, cz = c / Width;
            float x0 = MinX + cx * Cell, z0 = MinZ + cz * Cell;
            float nx = pos.X + sx, nz = pos.Z + sz;
            int tx = ColumnX(nx) - cx, tz = ColumnZ(nz) - cz;
            tx = Math.Clamp(tx, -1, 1);
            tz = Math.Clamp(tz, -1, 1);
            int dirX = tx > 0 ? 0 : 2, dirZ = tz > 0 ? 1 : 3;
            if (tx != 0 && tz != 0)
            {
                // A corner: both ways round it must be open, or it slides along the open side.
                int ax = Link(node, dirX), az = Link(node, dirZ);
                int viaX = ax >= 0 ? Link(ax, dirZ) : -1;
                int viaZ = az >= 0 ? Link(az, dirX) : -1;
                if (viaX >= 0 && viaX == viaZ) node = viaX;
                else if (ax >= 0 && (az < 0 || MathF.Abs(sx) >= MathF.Abs(sz)))
                {
                    node = ax;
                    nz = tz > 0 ? z0 + Cell - Inset : z0 + Inset;
                    whole = false;
                }
                else if (az >= 0)
                {
                    node = az;
                    nx = tx > 0 ? x0 + Cell - Inset : x0 + Inset;
                    whole = false;
                }
                else
                {
                    nx = tx > 0 ? x0 + Cell - Inset : x0 + Inset;
                    nz = tz > 0 ? z0 + Cell - Inset : z0 + Inset;
                    whole = false;
                }
            }
            else if (tx != 0)
            {
                int a = Link(node, dirX);
                if (a >= 0) node = a;
                else
                {
                    nx = tx > 0 ? x0 + Cell - Inset : x0 + Inset;
                    whole = false;
                }
            }
            else if (tz != 0)
            {
                int a = Link(node, dirZ);
                if (a >= 0) node = a;
                else
                {
                    nz = tz > 0 ? z0 + Cell - Inset : z0 + Inset;
                    whole = false;
                }
            }
            pos = new Vector3(nx, CellY[node], nz);
        }
        return whole;
    }

    /// <summary>Whether a straight walk from cell <paramref name="a"/> at <paramref name="from"/> reaches cell <paramref name="b"/> at <paramref name="to"/>.</summary>
    internal bool LineOfSight(int a, Vector3 from, int b, Vector3 to)
    {
        // Walks the columns the segment crosses (a grid traversal), following links.
        float x = (from.X - MinX) / Cell, z = (from.Z - MinZ) / Cell;
        float ex = (to.X - MinX) / Cell, ez = (to.Z - MinZ) / Cell;
        // Columns are the cells' own: a point on the line between two columns belongs to its cell.
        int cx = CellColumn[a] % Width, cz = CellColumn[a] / Width;
        int tx = CellColumn[b] % Width, tz = CellColumn[b] / Width;
        x = Math.Clamp(x, cx, cx + 1);
        z = Math.Clamp(z, cz, cz + 1);
        float ddx = ex - x, ddz = ez - z;
        int stepX = ddx > 0 ? 1 : -1, stepZ = ddz > 0 ? 1 : -1;
        float tDeltaX = ddx != 0 ? MathF.Abs(1f / ddx) : float.PositiveInfinity;
        float tDeltaZ = ddz != 0 ? MathF.Abs(1f / ddz) : float.PositiveInfinity;
        float tMaxX = ddx != 0 ? (stepX > 0 ? cx + 1 - x : x - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = ddz != 0 ? (stepZ > 0 ? cz + 1 - z : z - cz) * tDeltaZ : float.PositiveInfinity;
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        int node = a;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both ways round must be open.
                int ax = Link(node, dirX), az = Link(node, dirZ);
                if (ax < 0 || az < 0) return false;
                int n1 = Link(ax, dirZ), n2 = Link(az, dirX);
                if (n1 < 0 || n1 != n2) return false;
                node = n1;
                cx += stepX;
                cz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                node = Link(node, dirX);
                if (node < 0) return false;
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                node = Link(node, dirZ);
                if (node < 0) return false;
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return node == b;
    }
}
