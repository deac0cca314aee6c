using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>Merges vertices that sit (almost) on the same spot, for meshes built face by face.</summary>
public static class MeshWeld
{
    /// <summary>The smallest distance two kept vertices have by default.</summary>
    public const float DefaultTolerance = 0.001f;

    /// <summary>
    /// A copy of <paramref name="source"/> whose vertices are merged: each vertex, in order, maps
    /// to the first kept vertex closer than <paramref name="tolerance"/>, else it is kept. The
    /// triangles are rewritten through that map, normals and bounds recalculated; texture
    /// coordinates are not carried over (a merged vertex has no single one).
    /// </summary>
    public static Mesh Weld(Mesh source, string name, float tolerance = DefaultTolerance)
    {
        ArgumentNullException.ThrowIfNull(source);
        var vertices = source.Vertices;
        var map = new int[vertices.Length];
        var kept = new List<Vector3>(vertices.Length);
        // A grid of cells one tolerance wide: a near vertex lies in this cell or a neighbour, so
        // the search stays linear in the vertex count instead of quadratic.
        float cell = MathF.Max(tolerance, 1e-6f);
        var grid = new Dictionary<(int, int, int), List<int>>();
        float tol2 = tolerance * tolerance;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var c = Cell(v, cell);
            int found = -1;
            for (int dx = -1; dx <= 1 && found < 0; dx++)
                for (int dy = -1; dy <= 1 && found < 0; dy++)
                    for (int dz = -1; dz <= 1 && found < 0; dz++)
                    {
                        if (!grid.TryGetValue((c.Item1 + dx, c.Item2 + dy, c.Item3 + dz), out var list)) continue;
                        foreach (int k in list)
                        {
                            if (Vector3.DistanceSquared(kept[k], v) < tol2 && (found < 0 || k < found)) found = k;
                        }
                    }
            if (found < 0)
            {
                found = kept.Count;
                kept.Add(v);
                if (!grid.TryGetValue(c, out var list)) grid[c] = list = new List<int>(2);
                list.Add(found);
            }
            map[i] = found;
        }
        var tris = source.Triangles;
        var rewritten = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++)
            rewritten[i] = (uint)tris[i] < (uint)map.Length ? map[tris[i]] : 0;
        var mesh = new Mesh(name);
        mesh.Set(kept.ToArray(), Array.Empty<Vector3>(), Array.Empty<Vector2>(), rewritten);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Replaces the filter's shared mesh by a welded copy named after it with "_Optimized"; false
    /// (and nothing changed) when the filter has no mesh.
    /// </summary>
    public static bool WeldSharedMesh(this MeshFilter filter, float tolerance = DefaultTolerance)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var source = filter.SharedMesh;
        if (!source.Alive()) return false;
        filter.SharedMesh = Weld(source!, source!.Name + "_Optimized", tolerance);
        return true;
    }

    private static (int, int, int) Cell(Vector3 v, float size)
        => ((int)MathF.Floor(v.X / size), (int)MathF.Floor(v.Y / size), (int)MathF.Floor(v.Z / size));
}
