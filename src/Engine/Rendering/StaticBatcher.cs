using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// Joins mesh renderers that stay still into a few big meshes, one per material and region, so
/// a level of hundreds of props costs tens of draw calls. A renderer joins once its transform,
/// mesh and material have not changed for <see cref="SettleFrames"/> frames, and leaves (its
/// batch is rebuilt) the moment any of them changes or it is switched off.
/// </summary>
internal sealed class StaticBatcher
{
    public const int SettleFrames = 8;
    public const float CellSize = 32f;
    public const int MaxBatchVertices = 65535;
    /// <summary>Bigger meshes gain nothing from joining and would make rebuilds costly.</summary>
    public const int MaxMemberVertices = 4096;

    internal sealed class Batch
    {
        public readonly (int X, int Y, int Z, Material Material, int Layer) Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly Mesh Mesh = new("Static batch");
        public int Vertices;
        public bool Dirty;
        public Bounds Bounds;

        public Batch((int, int, int, Material, int) key) => Key = key;

        public Material Material => Key.Material;
        public int Layer => Key.Layer;
    }

    private readonly Dictionary<(int, int, int, Material, int), List<Batch>> byKey = new();
    private readonly List<Batch> batches = new();
    private readonly List<(Mesh, Matrix4x4)> parts = new();

    public IReadOnlyList<Batch> Batches => batches;

    public int Rebuilds { get; private set; }

    /// <summary>Moves renderers in and out of batches and rebuilds what changed. Once per frame.</summary>
    public void Update(List<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || r.IsDestroyed) continue;
            var mesh = r.DrawMesh;
            var mat = r.SharedMaterial;
            int tv = r.Transform.Version;
            bool same = tv == r.SeenTransform && ReferenceEquals(mesh, r.SeenMesh) && mesh is not null
                        && mesh.Version == r.SeenMeshVersion && ReferenceEquals(mat, r.SeenMaterial) && r.GameObject.Layer == r.SeenLayer;
            if (!same)
            {
                Leave(r);
                r.SeenTransform = tv;
                r.SeenMesh = mesh;
                r.SeenMeshVersion = mesh?.Version ?? 0;
                r.SeenMaterial = mat;
                r.SeenLayer = r.GameObject.Layer;
                r.StableFrames = 0;
                continue;
            }
            if (r.Batch is not null) continue;
            if (++r.StableFrames < SettleFrames) continue;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0 || mesh.VertexCount > MaxMemberVertices) continue;
            if (mat is null || mat.IsDestroyed || mat.IsTransparent) continue;
            Join(r, mesh, mat);
        }
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (!b.Dirty) continue;
            if (b.Members.Count == 0)
            {
                batches.RemoveAt(i);
                byKey[b.Key].Remove(b);
                continue;
            }
            Rebuild(b);
        }
    }

    /// <summary>Takes a renderer out of its batch (moved, changed, switched off or destroyed).</summary>
    public static void Leave(Renderer renderer)
    {
        if (renderer is not MeshRenderer r || r.Batch is not { } b) return;
        b.Members.Remove(r);
        b.Vertices -= r.BatchedVertices;
        b.Dirty = true;
        r.Batch = null;
        r.StableFrames = 0;
    }

    private void Join(MeshRenderer r, Mesh mesh, Material mat)
    {
        var c = r.Bounds.Center;
        var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), (int)MathF.Floor(c.Z / CellSize), mat, r.GameObject.Layer);
        if (!byKey.TryGetValue(key, out var list))
        {
            list = new List<Batch>();
            byKey[key] = list;
        }
        Batch? target = null;
        foreach (var b in list)
        {
            if (b.Vertices + mesh.VertexCount <= MaxBatchVertices) { target = b; break; }
        }
        if (target is null)
        {
            target = new Batch(key);
            list.Add(target);
            batches.Add(target);
        }
        target.Members.Add(r);
        target.Vertices += mesh.VertexCount;
        r.BatchedVertices = mesh.VertexCount;
        target.Dirty = true;
        r.Batch = target;
    }

    private void Rebuild(Batch b)
    {
        parts.Clear();
        var bounds = b.Members[0].Bounds;
        foreach (var m in b.Members)
        {
            parts.Add((m.SeenMesh!, m.Transform.LocalToWorldMatrix));
            bounds.Encapsulate(m.Bounds);
        }
        var combined = Mesh.Combine(parts, "Static batch");
        b.Mesh.Set(combined.Vertices, combined.Normals, combined.Uv, combined.Triangles);
        b.Bounds = bounds;
        b.Dirty = false;
        Rebuilds++;
    }
}
