using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>How far a calculated path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target can't be reached; the path ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>No path: no navigation mesh, or a point off it.</summary>
    PathInvalid,
}

/// <summary>A calculated path: its corners from start to end, and how far it gets.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] CornerBuffer = new Vector3[16];
    internal int CornerCount;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first (a new array each call; see <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] Corners => CornerBuffer.AsSpan(0, CornerCount).ToArray();

    /// <summary>Copies as many corners as fit into <paramref name="buffer"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, CornerCount);
        Array.Copy(CornerBuffer, buffer, n);
        return n;
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 p)
    {
        if (CornerCount == CornerBuffer.Length) Array.Resize(ref CornerBuffer, CornerCount * 2);
        CornerBuffer[CornerCount++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (CornerBuffer.Length < other.CornerCount) CornerBuffer = new Vector3[other.CornerBuffer.Length];
        Array.Copy(other.CornerBuffer, CornerBuffer, other.CornerCount);
        CornerCount = other.CornerCount;
        Status = other.Status;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    internal float Length()
    {
        float sum = 0f;
        for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(CornerBuffer[i - 1], CornerBuffer[i]);
        return sum;
    }
}

/// <summary>A point found on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    /// <summary>Distance from the query's point to <see cref="Position"/>.</summary>
    public float Distance;
    public bool Hit;
}

/// <summary>
/// Queries on the current world's navigation mesh. With no mesh (no <see cref="NavMeshSurface"/>
/// in the scene) sampling fails and paths are invalid; nothing throws.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area; the mesh has a single walkable area, so any non-zero mask matches it.</summary>
    public const int AllAreas = -1;

    /// <summary>Whether the mesh and every agent's path are drawn in the window (F3 switches it).</summary>
    public static bool DebugDraw
    {
        get => NavigationSystem.CurrentOrNull?.DebugVisible ?? false;
        set => NavigationSystem.Current.DebugVisible = value;
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (areaMask == 0) return false;
        var nav = NavigationSystem.CurrentOrNull;
        return nav is not null && nav.SamplePosition(source, maxDistance, out hit);
    }

    /// <summary>
    /// Calculates a path between two points on (or near) the mesh into <paramref name="path"/>.
    /// False when the path is invalid; a partial path (target unreachable) returns true.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (areaMask == 0) return false;
        var nav = NavigationSystem.CurrentOrNull;
        return nav is not null && nav.CalculatePath(from, to, path);
    }
}
