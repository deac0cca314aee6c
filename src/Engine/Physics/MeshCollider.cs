using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rivoreva.Engine;

/// <summary>
/// A triangle list for collision: vertices and three indices per triangle, in the mesh's own
/// space. Shared by reference between the colliders that use it.
/// </summary>
public sealed class CollisionMesh : Asset
{
    private readonly Vector3[] vertices;
    private readonly int[] indices;
    // Level pieces share meshes at a handful of scales; their Jitter meshes are made once.
    private readonly List<(Vector3 Scale, TriangleMesh Mesh)> scaled = new();

    /// <summary>Checks the triangle list; throws <see cref="ArgumentException"/> on a bad one.</summary>
    public CollisionMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, string name = "CollisionMesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"Collision mesh '{name}': {indices.Count} indices is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < vertices.Count; i++)
            if (!JitterMath.IsFinite(vertices[i]))
                throw new ArgumentException($"Collision mesh '{name}': vertex {i} is not a finite point.", nameof(vertices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)vertices.Count)
                throw new ArgumentException($"Collision mesh '{name}': index {i} ({indices[i]}) is outside the {vertices.Count} vertices.", nameof(indices));
        this.vertices = [.. vertices];
        this.indices = [.. indices];
        Name = name;
    }

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The Jitter mesh of this list scaled by <paramref name="scale"/> and placed by a pose, or null when every triangle is degenerate.</summary>
    internal TriangleMesh? Build(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        bool plain = offset == Vector3.Zero && JitterMath.NearlyIdentity(rotation);
        if (plain)
        {
            foreach (var (s, m) in scaled)
                if (s == scale) return m;
        }
        var placed = new Vector3[vertices.Length];
        for (int i = 0; i < placed.Length; i++) placed[i] = Vector3.Transform(vertices[i] * scale, rotation) + offset;
        TriangleMesh? mesh = null;
        if (HasTriangle(placed)) mesh = TriangleMesh.Create<Vector3>(placed, indices, ignoreDegenerated: true);
        if (plain && mesh is not null) scaled.Add((scale, mesh));
        return mesh;
    }

    private bool HasTriangle(Vector3[] placed)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var n = Vector3.Cross(placed[indices[i + 1]] - placed[indices[i]], placed[indices[i + 2]] - placed[indices[i]]);
            if (n.LengthSquared() > 1e-12f) return true;
        }
        return false;
    }
}

/// <summary>
/// Static level geometry from a triangle list. A triangle's front is the side its normal
/// cross(b − a, c − a) points to (the render meshes' outward side): rays and bodies meet fronts
/// only, character controllers are stopped by both sides. On a moving rigid body a mesh collides
/// but adds no mass; as a trigger only its surface counts.
/// </summary>
public sealed class MeshCollider : Collider
{
    public CollisionMesh? Mesh;

    private CollisionMesh? builtMesh;

    /// <summary>Sets the mesh from a vertex list and three indices per triangle (for example a render mesh's).</summary>
    public void SetTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
        => Mesh = new CollisionMesh(vertices, indices, Name);

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        var shape = new WorldShape { Kind = ColliderShapeKind.Mesh, Center = t.Position, Rotation = t.Rotation };
        if (Mesh is null || Mesh.Vertices.Count == 0)
        {
            shape.Bounds = new Bounds { Center = t.Position };
            return shape;
        }
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var v in Mesh.Vertices)
        {
            var w = Vector3.Transform(v, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        shape.Bounds = Bounds.FromMinMax(lo, hi);
        shape.Center = shape.Bounds.Center;
        return shape;
    }

    /// <summary>Appends the mesh's triangles in world space, three points each.</summary>
    public void GetWorldTriangles(List<Vector3> into)
    {
        if (Mesh is null) return;
        var m = Transform.LocalToWorldMatrix;
        var v = Mesh.Vertices;
        foreach (int i in Mesh.Indices) into.Add(Vector3.Transform(v[i], m));
    }

    private protected override bool ShapeSettingsChanged() => !ReferenceEquals(builtMesh, Mesh);

    private protected override void RememberShapeSettings() => builtMesh = Mesh;

    internal override void CreateShapes(ColliderState s, List<RigidBodyShape> into)
    {
        if (Mesh is null) return;
        var mesh = Mesh.Build(s.Scale, s.LocalPosition, s.LocalRotation);
        if (mesh is null) return;
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new OwnedTriangle(s, mesh, i));
    }
}
