/*
 * Builds scene objects that show a built-in or a given mesh. Create by type gets its mesh from
 * MeshOf, which caches one per type, then hands it to the overload that assembles the object.
 * Objects of one type therefore share a mesh, and changing its data changes them together.
 */
using System.Numerics;

namespace Rivoreva.Engine;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}

/// <summary>Objects showing one primitive mesh (no collider: physics adds its own).</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>The primitive's mesh, made once and shared.</summary>
    public static Mesh MeshOf(PrimitiveType type)
    {
        lock (shared)
        {
            // A cached mesh that has since been destroyed counts as missing: a new one is made and
            // replaces the entry.
            if (shared.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
            m = type switch
            {
                PrimitiveType.Cube => Meshes.Box(),
                PrimitiveType.Sphere => Meshes.Sphere(),
                PrimitiveType.Capsule => Meshes.Capsule(),
                PrimitiveType.Cylinder => Meshes.Cylinder(),
                PrimitiveType.Plane => Meshes.Plane(),
                _ => Meshes.Quad(),
            };
            shared[type] = m;
            return m;
        }
    }

    public static GameObject Create(PrimitiveType type, string? name = null)
        => Create(MeshOf(type), name ?? type.ToString(), null);

    /// <summary>A live object with a mesh filter and renderer.</summary>
    public static GameObject Create(Mesh mesh, string name, Material? material, Vector3? position = null, Vector3? scale = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Position and scale below are local to this parent; when omitted, the new object's own
        // values stay.
        if (parent is not null) go.Transform.SetParent(parent, false);
        if (position is { } p) go.Transform.LocalPosition = p;
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
