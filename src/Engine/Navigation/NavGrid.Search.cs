using System.Numerics;

namespace Rivoreva.Engine;

internal sealed partial class NavGrid
{
    // Search state, kept between queries so a query allocates nothing. A cell's entries are valid
    // only when its stamp is the current query's.
    private float[] g = [];
    private float[] h = [];
    private int[] parent = [];
    private int[] stamp = [];
    private int[] heapIndex = [];
    private bool[] closed = [];
    private int[] heap = [];
    private int heapCount;
    private int query;
    private int[] route = new int[256];
    private int routeCount;

    private void InitSearch(int n)
    {
        g = new float[n];
        h = new float[n];
        parent = new int[n];
        stamp = new int[n];
        heapIndex = new int[n];
        closed = new bool[n];
        heap = new int[Math.Max(1, n)];
    }

    /// <summary>Cells expanded by the last search (for benchmarks and tuning).</summary>
    internal int LastExpanded { get; private set; }

    /// <summary>
    /// A* over the cells themselves from <paramref name="start"/> to <paramref name="goal"/>, then
    /// straightened into corners; the region search's yardstick in the benchmark. When the goal
    /// can't be reached the path ends at the reached cell closest to it.
    /// </summary>
    internal NavMeshPathStatus FindPathOnCells(int start, Vector3 startPos, int goal, Vector3 goalPos, NavMeshPath path)
    {
        path.CornerCount = 0;
        if (start < 0 || goal < 0)
        {
            path.Status = NavMeshPathStatus.PathInvalid;
            return NavMeshPathStatus.PathInvalid;
        }
        if (++query == int.MaxValue)
        {
            Array.Clear(stamp);
            query = 1;
        }
        int goalCol = CellColumn[goal];
        int gx = goalCol % Width, gz = goalCol / Width;
        float goalY = CellY[goal];
        heapCount = 0;
        Touch(start, gx, gz, goalY);
        g[start] = 0f;
        parent[start] = -1;
        Push(start);
        int best = start;
        int expanded = 0;
        bool found = false;
        float diag = Cell * 1.41421356f;
        while (heapCount > 0)
        {
            int n = Pop();
            closed[n] = true;
            expanded++;
            if (n == goal)
            {
                found = true;
                break;
            }
            if (h[n] < h[best] || (h[n] == h[best] && g[n] < g[best])) best = n;
            float gn = g[n];
            float yn = CellY[n];
            for (int d = 0; d < 4; d++)
            {
                int m = Link(n, d);
                if (m < 0) continue;
                Relax(n, m, gn + Cell + MathF.Abs(CellY[m] - yn), gx, gz, goalY);
                // The diagonal beyond this side and the next, if both ways round are open.
                int d2 = (d + 1) & 3;
                int a = Link(m, d2);
                if (a < 0) continue;
                int other = Link(n, d2);
                if (other < 0 || Link(other, d) != a) continue;
                Relax(n, a, gn + diag + MathF.Abs(CellY[a] - yn), gx, gz, goalY);
            }
        }
        LastExpanded = expanded;
        int end = found ? goal : best;
        var status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        var endPos = found ? goalPos : CellCenter(end);
        if (!found && end == start) endPos = startPos;

        routeCount = 0;
        for (int n = end; n >= 0; n = parent[n])
        {
            if (routeCount == route.Length) Array.Resize(ref route, routeCount * 2);
            route[routeCount++] = n;
        }
        Array.Reverse(route, 0, routeCount);
        StringPull(startPos, endPos, path);
        path.Status = status;
        return status;
    }

    private void Touch(int n, int gx, int gz, float goalY)
    {
        if (stamp[n] == query) return;
        stamp[n] = query;
        closed[n] = false;
        heapIndex[n] = -1;
        g[n] = float.PositiveInfinity;
        int c = CellColumn[n];
        h[n] = Octile(c % Width, c / Width, gx, gz) * Cell + MathF.Abs(CellY[n] - goalY);
    }

    private void Relax(int from, int to, float cost, int gx, int gz, float goalY)
    {
        Touch(to, gx, gz, goalY);
        if (closed[to] || cost >= g[to]) return;
        g[to] = cost;
        parent[to] = from;
        if (heapIndex[to] < 0) Push(to);
        else Up(heapIndex[to]);
    }

    // A slight lean towards the goal breaks ties between equal paths, so open ground is crossed
    // without flooding it.
    private float F(int n) => g[n] + h[n] * 1.001f;

    private void Push(int n)
    {
        heap[heapCount] = n;
        heapIndex[n] = heapCount;
        Up(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -1;
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapIndex[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int n = heap[i];
        float f = F(n);
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (F(pn) <= f) break;
            heap[i] = pn;
            heapIndex[pn] = i;
            i = p;
        }
        heap[i] = n;
        heapIndex[n] = i;
    }

    private void Down(int i)
    {
        int n = heap[i];
        float f = F(n);
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && F(heap[r]) < F(heap[l]) ? r : l;
            if (F(heap[c]) >= f) break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = n;
        heapIndex[n] = i;
    }

    /// <summary>
    /// Straightens the cell route: from each corner, the route is followed while the straight line
    /// from the corner stays on walkable cells; where it stops, the last cell seen becomes a corner.
    /// Only cells where the route turns are tried, as between turns it runs straight.
    /// </summary>
    private void StringPull(Vector3 startPos, Vector3 endPos, NavMeshPath path)
    {
        path.AddCorner(startPos);
        if (routeCount <= 1)
        {
            if (Vector3.DistanceSquared(startPos, endPos) > 1e-8f) path.AddCorner(endPos);
            return;
        }
        int anchorAt = 0;
        var anchorPos = startPos;
        int seen = -1; // index in the route of the last cell seen from the corner
        for (int i = 1; i < routeCount; i++)
        {
            bool isEnd = i == routeCount - 1;
            if (!isEnd && !Turns(i)) continue;
            var p = isEnd ? endPos : CellCenter(route[i]);
            if (LineOfSight(route[anchorAt], anchorPos, route[i], p))
            {
                seen = i;
                continue;
            }
            // The last cell seen becomes the next corner; if none was, the cell before this one
            // (the route runs straight up to it), and always one past the corner before.
            int k = seen > anchorAt ? seen : i - 1;
            if (k <= anchorAt) k = anchorAt + 1;
            anchorAt = k;
            anchorPos = CellCenter(route[k]);
            if (k < routeCount - 1) path.AddCorner(anchorPos);
            seen = -1;
            // Look again from the new corner at the cells after it.
            i = k;
        }
        path.AddCorner(endPos);
    }

    /// <summary>Whether the route changes direction at index <paramref name="i"/>.</summary>
    private bool Turns(int i)
    {
        int a = CellColumn[route[i - 1]], b = CellColumn[route[i]], c = CellColumn[route[i + 1]];
        return b - a != c - b || MathF.Abs(CellY[route[i]] - CellY[route[i - 1]]) > 1e-4f;
    }

    internal static float Octile(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        return dx > dz ? dx + 0.41421356f * dz : dz + 0.41421356f * dx;
    }
}
