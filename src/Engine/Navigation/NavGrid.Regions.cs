using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// The coarse layer paths are searched on: the open cells cut into rectangles of cells that are all
/// linked to their neighbours (so a straight line between two points of one rectangle never leaves
/// the mesh), joined by portals, the runs of edge they share. Cut anew where the open cells change.
/// </summary>
internal sealed partial class NavGrid
{
    private const int MaxRegionSide = 16;

    internal struct Region
    {
        public int X0, Z0, W, H;
        /// <summary>Where the region's cells start in <see cref="regionCells"/>, row by row.</summary>
        public int CellOffset;
        public int PortalStart, PortalCount;
        /// <summary>Given up by a partial update; nothing leads to it.</summary>
        public bool Dead;
    }

    internal struct Portal
    {
        public int To;
        /// <summary>Ends of the shared edge on the ground (x, y, z), in order along the edge.</summary>
        public Vector3 A, B;
        /// <summary>Which way the edge is crossed: 0 +x, 1 +z, 2 -x, 3 -z.</summary>
        public int Dir;
    }

    private int[] regionOf = [];
    private int[] regionCells = [];
    private Region[] regions = [];
    private Portal[] portals = [];
    internal int RegionCount { get; private set; }
    internal bool RegionsBuilt { get; private set; }
    internal int PortalCount { get; private set; }
    internal ReadOnlySpan<Region> Regions => regions.AsSpan(0, RegionCount);
    internal int RegionOf(int cell) => regionOf[cell];

    /// <summary>Cuts the open cells into rectangles and finds the portals between them.</summary>
    internal void BuildRegions()
    {
        RegionsBuilt = true;
        int n = NodeCount;
        if (regionOf.Length != n) regionOf = new int[n];
        Array.Fill(regionOf, -1);
        // Room for the live cells, as many given up, and one more round of new ones (see UpdateRegions).
        if (regionCells.Length < 3 * n) regionCells = new int[3 * n];
        cellsUsed = 0;
        RegionCount = 0;
        LiveRegionCount = 0;
        deadCells = 0;
        for (int c = 0; c < n; c++)
            if (regionOf[c] < 0 && Blocked[c] == 0) NewRegion(c);
        PortalCount = 0;
        deadPortals = 0;
        for (int r = 0; r < RegionCount; r++) BuildPortals(r);
        EnsureSearchArrays();
    }

    /// <summary>
    /// Cuts anew only the rectangles in and beside the columns <paramref name="x0"/>..<paramref name="x1"/>
    /// × <paramref name="z0"/>..<paramref name="z1"/>, where cells were blocked or freed, and the
    /// portals around them. Rectangles given up leave dead slots; when too many pile up, it all
    /// starts afresh.
    /// </summary>
    internal void UpdateRegions(int x0, int z0, int x1, int z1)
    {
        if (!RegionsBuilt || deadCells > NodeCount || deadPortals > PortalCount / 2 + 1024)
        {
            BuildRegions();
            return;
        }
        // One column more each way: cells beside a change may have gained or lost a neighbour.
        x0 = Math.Max(0, x0 - 1);
        z0 = Math.Max(0, z0 - 1);
        x1 = Math.Min(Width - 1, x1 + 1);
        z1 = Math.Min(Depth - 1, z1 + 1);
        if (++markStamp == int.MaxValue)
        {
            Array.Clear(regionMark);
            markStamp = 1;
        }
        affected.Clear();
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int col = z * Width + x;
            for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
            {
                int r = regionOf[c];
                if (r < 0 || regionMark[r] == markStamp) continue;
                regionMark[r] = markStamp;
                affected.Add(r);
            }
        }
        // Their neighbours' portals lead into them: those are found again too.
        rebuild.Clear();
        foreach (int r in affected)
        {
            ref var reg = ref regions[r];
            for (int p = reg.PortalStart; p < reg.PortalStart + reg.PortalCount; p++)
            {
                int to = portals[p].To;
                if (regionMark[to] == markStamp || regionMark[to] == -markStamp) continue;
                regionMark[to] = -markStamp;
                rebuild.Add(to);
            }
        }
        // Free the rectangles' cells; the area to cut again is all of them and the change.
        foreach (int r in affected)
        {
            ref var reg = ref regions[r];
            x0 = Math.Min(x0, reg.X0);
            z0 = Math.Min(z0, reg.Z0);
            x1 = Math.Max(x1, reg.X0 + reg.W - 1);
            z1 = Math.Max(z1, reg.Z0 + reg.H - 1);
            for (int i = 0; i < reg.W * reg.H; i++) regionOf[regionCells[reg.CellOffset + i]] = -1;
            reg.Dead = true;
            deadCells += reg.W * reg.H;
            deadPortals += reg.PortalCount;
            LiveRegionCount--;
        }
        int firstNew = RegionCount;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int col = z * Width + x;
            for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
                if (regionOf[c] < 0 && Blocked[c] == 0) NewRegion(c);
        }
        // The new rectangles' live neighbours get their portals anew, as do the new ones.
        for (int r = firstNew; r < RegionCount; r++)
        {
            ref var reg = ref regions[r];
            for (int d = 0; d < 4; d++)
            {
                int len = d is 0 or 2 ? reg.H : reg.W;
                for (int i = 0; i < len; i++)
                {
                    int m = Link(EdgeCell(in reg, d, i), d);
                    int to = m >= 0 ? regionOf[m] : -1;
                    if (to < 0 || to >= firstNew || regionMark[to] == -markStamp) continue;
                    regionMark[to] = -markStamp;
                    rebuild.Add(to);
                }
            }
        }
        foreach (int r in rebuild)
        {
            if (regions[r].Dead) continue;
            deadPortals += regions[r].PortalCount;
            BuildPortals(r);
        }
        for (int r = firstNew; r < RegionCount; r++) BuildPortals(r);
        EnsureSearchArrays();
    }

    private int cellsUsed, deadCells, deadPortals, markStamp;
    private int[] regionMark = [];
    private readonly List<int> affected = new(), rebuild = new();

    /// <summary>Rectangles in use (dead slots left by a partial update not counted).</summary>
    internal int LiveRegionCount { get; private set; }

    /// <summary>A rectangle grown from the free cell <paramref name="c"/>: along +x, then row after row along +z.</summary>
    private void NewRegion(int c)
    {
        int r = RegionCount;
        int w = 1;
        for (int m = Link(c, 0); w < MaxRegionSide && m >= 0 && regionOf[m] < 0; m = Link(m, 0)) w++;
        int offset = cellsUsed;
        int k = c;
        for (int i = 0; i < w; i++, k = Link(k, 0))
        {
            regionCells[cellsUsed++] = k;
            regionOf[k] = r;
        }
        // Then row after row along +z while the whole row is there, linked both ways.
        int h = 1;
        int rowStart = offset;
        while (h < MaxRegionSide)
        {
            int first = Link(regionCells[rowStart], 1);
            if (first < 0 || regionOf[first] >= 0) break;
            bool ok = true;
            int m = first;
            for (int i = 0; i < w; i++)
            {
                if (m < 0 || regionOf[m] >= 0 || Link(regionCells[rowStart + i], 1) != m) { ok = false; break; }
                if (i < w - 1) m = Link(m, 0);
            }
            if (!ok) break;
            m = first;
            int next = cellsUsed;
            for (int i = 0; i < w; i++, m = i < w ? Link(m, 0) : m)
            {
                regionCells[cellsUsed++] = m;
                regionOf[m] = r;
            }
            rowStart = next;
            h++;
        }
        int col = CellColumn[c];
        if (RegionCount == regions.Length) Array.Resize(ref regions, Math.Max(64, RegionCount * 2));
        regions[RegionCount++] = new Region { X0 = col % Width, Z0 = col / Width, W = w, H = h, CellOffset = offset };
        LiveRegionCount++;
    }

    /// <summary>Appends region r's portals: runs of edge cells that link to the same neighbour region.</summary>
    private void BuildPortals(int r)
    {
        ref var reg = ref regions[r];
        reg.PortalStart = PortalCount;
        for (int d = 0; d < 4; d++)
        {
            int len = d is 0 or 2 ? reg.H : reg.W;
            int runTo = -1, runStart = 0;
            for (int i = 0; i <= len; i++)
            {
                int to = -1;
                if (i < len)
                {
                    int m = Link(EdgeCell(in reg, d, i), d);
                    to = m >= 0 ? regionOf[m] : -1;
                }
                if (to == runTo) continue;
                if (runTo >= 0) AddPortal(in reg, d, runStart, i, runTo);
                runTo = to;
                runStart = i;
            }
        }
        reg.PortalCount = PortalCount - reg.PortalStart;
    }

    private void EnsureSearchArrays()
    {
        if (regionMark.Length < regions.Length) Array.Resize(ref regionMark, regions.Length);
        if (regionStamp.Length >= RegionCount) return;
        int size = regions.Length;
        regionStamp = new int[size];
        regionG = new float[size];
        regionF = new float[size];
        regionParent = new int[size];
        regionVia = new int[size];
        regionEntry = new Vector3[size];
        regionClosed = new bool[size];
        regionHeapIndex = new int[size];
        regionHeap = new int[size];
    }

    /// <summary>
    /// What is wrong with the rectangles, or null: every open cell in one live rectangle at its
    /// place, every rectangle wholly linked, every portal as a fresh look would find it.
    /// </summary>
    internal string? CheckRegions()
    {
        for (int c = 0; c < NodeCount; c++)
        {
            int r = regionOf[c];
            if (Blocked[c] != 0)
            {
                if (r >= 0) return $"blocked cell {c} is in rectangle {r}";
                continue;
            }
            if (r < 0 || r >= RegionCount || regions[r].Dead) return $"open cell {c} is in no live rectangle ({r})";
            ref var reg = ref regions[r];
            int col = CellColumn[c];
            int ix = col % Width - reg.X0, iz = col / Width - reg.Z0;
            if (ix < 0 || iz < 0 || ix >= reg.W || iz >= reg.H || regionCells[reg.CellOffset + iz * reg.W + ix] != c)
                return $"open cell {c} is not where rectangle {r} keeps it";
        }
        for (int r = 0; r < RegionCount; r++)
        {
            ref var reg = ref regions[r];
            if (reg.Dead) continue;
            for (int iz = 0; iz < reg.H; iz++)
            for (int ix = 0; ix < reg.W; ix++)
            {
                int c = regionCells[reg.CellOffset + iz * reg.W + ix];
                if (ix < reg.W - 1 && Link(c, 0) != regionCells[reg.CellOffset + iz * reg.W + ix + 1]) return $"rectangle {r} is not linked along x";
                if (iz < reg.H - 1 && Link(c, 1) != regionCells[reg.CellOffset + (iz + 1) * reg.W + ix]) return $"rectangle {r} is not linked along z";
            }
            int start = reg.PortalStart, count = reg.PortalCount, keep = PortalCount;
            BuildPortals(r);
            ref var fresh = ref regions[r];
            bool same = fresh.PortalCount == count;
            for (int i = 0; same && i < count; i++)
            {
                var a = portals[start + i];
                var b = portals[fresh.PortalStart + i];
                same = a.To == b.To && a.Dir == b.Dir && a.A == b.A && a.B == b.B;
            }
            fresh.PortalStart = start;
            fresh.PortalCount = count;
            PortalCount = keep;
            if (!same) return $"rectangle {r}'s portals are stale";
        }
        return null;
    }

    /// <summary>Ground height at a corner of a region: 0 (-x,-z), 1 (+x,-z), 2 (+x,+z), 3 (-x,+z).</summary>
    internal float RegionCornerY(in Region r, int corner)
    {
        int ix = corner is 1 or 2 ? r.W - 1 : 0, iz = corner >= 2 ? r.H - 1 : 0;
        return CellY[regionCells[r.CellOffset + iz * r.W + ix]];
    }

    /// <summary>The i-th cell along the region's edge facing direction d.</summary>
    private int EdgeCell(in Region reg, int d, int i) => d switch
    {
        0 => regionCells[reg.CellOffset + i * reg.W + reg.W - 1],
        2 => regionCells[reg.CellOffset + i * reg.W],
        1 => regionCells[reg.CellOffset + (reg.H - 1) * reg.W + i],
        _ => regionCells[reg.CellOffset + i],
    };

    private void AddPortal(in Region reg, int d, int from, int to, int target)
    {
        // Kept a little inside the cells' edges, so a walk along a corner line never grazes the wall.
        float inset = Cell * 0.1f;
        float a, b, fixedAt;
        Vector3 pa, pb;
        int ca = EdgeCell(in reg, d, from), cb = EdgeCell(in reg, d, to - 1);
        if (d is 0 or 2)
        {
            fixedAt = MinX + (d == 0 ? reg.X0 + reg.W : reg.X0) * Cell;
            a = MinZ + (reg.Z0 + from) * Cell + inset;
            b = MinZ + (reg.Z0 + to) * Cell - inset;
            pa = new Vector3(fixedAt, CellY[ca], a);
            pb = new Vector3(fixedAt, CellY[cb], b);
        }
        else
        {
            fixedAt = MinZ + (d == 1 ? reg.Z0 + reg.H : reg.Z0) * Cell;
            a = MinX + (reg.X0 + from) * Cell + inset;
            b = MinX + (reg.X0 + to) * Cell - inset;
            pa = new Vector3(a, CellY[ca], fixedAt);
            pb = new Vector3(b, CellY[cb], fixedAt);
        }
        if (PortalCount == portals.Length) Array.Resize(ref portals, Math.Max(256, PortalCount * 2));
        portals[PortalCount++] = new Portal { To = target, A = pa, B = pb, Dir = d };
    }

    /// <summary>The open cell of region r at the column of (x, z) clamped into it.</summary>
    private int RegionCellNear(int r, float x, float z, out Vector3 point)
    {
        ref var reg = ref regions[r];
        float x0 = MinX + reg.X0 * Cell, z0 = MinZ + reg.Z0 * Cell;
        // Just inside, so the point's column is the region's own.
        const float Inside = 1e-3f;
        float px = Math.Clamp(x, x0 + Inside, x0 + reg.W * Cell - Inside), pz = Math.Clamp(z, z0 + Inside, z0 + reg.H * Cell - Inside);
        int ix = Math.Clamp((int)MathF.Floor((px - x0) / Cell), 0, reg.W - 1);
        int iz = Math.Clamp((int)MathF.Floor((pz - z0) / Cell), 0, reg.H - 1);
        int cell = regionCells[reg.CellOffset + iz * reg.W + ix];
        point = new Vector3(px, CellY[cell], pz);
        return cell;
    }

    // ---- search over regions ----

    private int[] regionStamp = [];
    private float[] regionG = [], regionF = [];
    private int[] regionParent = [], regionVia = [];
    private Vector3[] regionEntry = [];
    private bool[] regionClosed = [];
    private int[] regionHeapIndex = [], regionHeap = [];
    private int regionHeapCount, regionQuery;
    private int[] corridor = new int[64];
    private int corridorCount;

    /// <summary>
    /// A* over the regions from <paramref name="start"/> to <paramref name="goal"/>, each region
    /// entered at the point of its portal nearest the straight way on; then the corridor of portals
    /// is pulled tight (a funnel). When the goal can't be reached the path ends at the point of the
    /// reached regions closest to it.
    /// </summary>
    internal NavMeshPathStatus FindPath(int start, Vector3 startPos, int goal, Vector3 goalPos, NavMeshPath path)
    {
        path.CornerCount = 0;
        int rs = start >= 0 ? regionOf[start] : -1, rg = goal >= 0 ? regionOf[goal] : -1;
        if (rs < 0 || rg < 0)
        {
            path.Status = NavMeshPathStatus.PathInvalid;
            return NavMeshPathStatus.PathInvalid;
        }
        if (++regionQuery == int.MaxValue)
        {
            Array.Clear(regionStamp);
            regionQuery = 1;
        }
        regionHeapCount = 0;
        OpenRegion(rs, -1, -1, startPos, 0f, goalPos);
        int best = rs;
        float bestH = float.PositiveInfinity;
        bool found = false;
        int expanded = 0;
        while (regionHeapCount > 0)
        {
            int r = PopRegion();
            regionClosed[r] = true;
            expanded++;
            if (r == rg)
            {
                found = true;
                break;
            }
            RegionCellNear(r, goalPos.X, goalPos.Z, out var near);
            float hNear = Vector3.Distance(near, goalPos);
            if (hNear < bestH)
            {
                bestH = hNear;
                best = r;
            }
            var entry = regionEntry[r];
            float g0 = regionG[r];
            ref var reg = ref regions[r];
            for (int p = reg.PortalStart; p < reg.PortalStart + reg.PortalCount; p++)
            {
                ref var portal = ref portals[p];
                int to = portal.To;
                if (regionStamp[to] == regionQuery && regionClosed[to]) continue;
                var cross = CrossingPoint(in portal, entry, goalPos);
                OpenRegion(to, r, p, cross, g0 + Vector3.Distance(entry, cross), goalPos);
            }
        }
        LastExpanded = expanded;
        int end = found ? rg : best;
        var endPos = goalPos;
        if (!found) RegionCellNear(end, goalPos.X, goalPos.Z, out endPos);

        corridorCount = 0;
        for (int r = end, guard = RegionCount; r >= 0 && r != rs && guard-- > 0; r = regionParent[r])
        {
            if (corridorCount == corridor.Length) Array.Resize(ref corridor, corridorCount * 2);
            corridor[corridorCount++] = regionVia[r];
        }
        Array.Reverse(corridor, 0, corridorCount);
        Funnel(startPos, endPos, path);
        var status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.Status = status;
        return status;
    }

    private void OpenRegion(int r, int parentRegion, int via, Vector3 entry, float g, Vector3 goalPos)
    {
        if (regionStamp[r] != regionQuery)
        {
            regionStamp[r] = regionQuery;
            regionClosed[r] = false;
            regionHeapIndex[r] = -1;
            regionG[r] = float.PositiveInfinity;
        }
        if (regionClosed[r] || g >= regionG[r]) return;
        regionG[r] = g;
        regionF[r] = g + Vector3.Distance(entry, goalPos);
        regionParent[r] = parentRegion;
        regionVia[r] = via;
        regionEntry[r] = entry;
        if (regionHeapIndex[r] < 0)
        {
            regionHeap[regionHeapCount] = r;
            regionHeapIndex[r] = regionHeapCount;
            RegionUp(regionHeapCount++);
        }
        else RegionUp(regionHeapIndex[r]);
    }

    /// <summary>Where the portal is crossed on the way from <paramref name="from"/> towards <paramref name="goal"/>.</summary>
    private static Vector3 CrossingPoint(in Portal p, Vector3 from, Vector3 goal)
    {
        bool alongZ = p.Dir is 0 or 2;
        float fixedAt = alongZ ? p.A.X : p.A.Z;
        float f0 = alongZ ? from.X : from.Z, f1 = alongZ ? goal.X : goal.Z;
        float s0 = alongZ ? from.Z : from.X, s1 = alongZ ? goal.Z : goal.X;
        float lo = alongZ ? p.A.Z : p.A.X, hi = alongZ ? p.B.Z : p.B.X;
        // The point of the edge's line on the shortest way from one to the other; when both lie on
        // the same side the goal is mirrored across it (the way there and back).
        if ((fixedAt - f0) * (f1 - fixedAt) < 0f) f1 = 2f * fixedAt - f1;
        float s = MathF.Abs(f1 - f0) > 1e-6f ? s0 + (s1 - s0) * Math.Clamp((fixedAt - f0) / (f1 - f0), 0f, 1f) : s0;
        s = Math.Clamp(s, lo, hi);
        float t = hi > lo ? (s - lo) / (hi - lo) : 0.5f;
        float y = p.A.Y + (p.B.Y - p.A.Y) * t;
        return alongZ ? new Vector3(fixedAt, y, s) : new Vector3(s, y, fixedAt);
    }

    private int PopRegion()
    {
        int top = regionHeap[0];
        regionHeapIndex[top] = -1;
        int last = regionHeap[--regionHeapCount];
        if (regionHeapCount > 0)
        {
            regionHeap[0] = last;
            regionHeapIndex[last] = 0;
            RegionDown(0);
        }
        return top;
    }

    private void RegionUp(int i)
    {
        int n = regionHeap[i];
        float f = regionF[n];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = regionHeap[p];
            if (regionF[pn] <= f) break;
            regionHeap[i] = pn;
            regionHeapIndex[pn] = i;
            i = p;
        }
        regionHeap[i] = n;
        regionHeapIndex[n] = i;
    }

    private void RegionDown(int i)
    {
        int n = regionHeap[i];
        float f = regionF[n];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= regionHeapCount) break;
            int r = l + 1;
            int c = r < regionHeapCount && regionF[regionHeap[r]] < regionF[regionHeap[l]] ? r : l;
            if (regionF[regionHeap[c]] >= f) break;
            regionHeap[i] = regionHeap[c];
            regionHeapIndex[regionHeap[i]] = i;
            i = c;
        }
        regionHeap[i] = n;
        regionHeapIndex[n] = i;
    }

    // ---- pulling the corridor tight ----

    private static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    /// <summary>Left and right ends of a portal as seen crossing it.</summary>
    private void PortalSides(int i, Vector3 endPos, out Vector3 left, out Vector3 right)
    {
        if (i >= corridorCount)
        {
            left = right = endPos;
            return;
        }
        ref var p = ref portals[corridor[i]];
        var dir = new Vector3(NavGrid.Dx[p.Dir], 0f, NavGrid.Dz[p.Dir]);
        // "Left" is where Cross(dir, v) > 0.
        if (Cross(dir, p.B - p.A) > 0f)
        {
            left = p.B;
            right = p.A;
        }
        else
        {
            left = p.A;
            right = p.B;
        }
    }

    private void Funnel(Vector3 startPos, Vector3 endPos, NavMeshPath path)
    {
        path.AddCorner(startPos);
        var apex = startPos;
        var left = startPos;
        var right = startPos;
        int leftIndex = 0, rightIndex = 0;
        int count = corridorCount + 1; // the end point as a last, closed portal
        int guard = count * 4 + 8;
        for (int i = 0; i < count && guard-- > 0; i++)
        {
            PortalSides(i, endPos, out var l, out var r);
            // The right side: tighten if the new right end is inside the funnel.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // It crossed the left side: the left end is a corner.
                    apex = left;
                    AddCornerOnce(path, apex);
                    right = left = apex;
                    i = rightIndex = leftIndex;
                    continue;
                }
            }
            // The left side, the same mirrored.
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    AddCornerOnce(path, apex);
                    right = left = apex;
                    i = leftIndex = rightIndex;
                    continue;
                }
            }
        }
        AddCornerOnce(path, endPos);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private static void AddCornerOnce(NavMeshPath path, Vector3 p)
    {
        if (path.CornerCount > 0 && Vector3.DistanceSquared(path.CornerBuffer[path.CornerCount - 1], p) < 1e-8f) return;
        path.AddCorner(p);
    }
}
