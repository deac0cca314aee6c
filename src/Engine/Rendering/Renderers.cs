using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    [NonSerialized] private bool ownsMesh;

    /// <summary>The mesh as assigned, shared with everyone else who uses it.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ownsMesh = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first access so edits stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!ownsMesh && sharedMesh)
            {
                var src = sharedMesh!;
                var copy = new Mesh(src.Name + " (Instance)");
                copy.Set((Vector3[])src.Vertices.Clone(), (Vector3[])src.Normals.Clone(), (Vector2[])src.Uv.Clone(), (int[])src.Triangles.Clone());
                sharedMesh = copy;
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set { sharedMesh = value; ownsMesh = value is not null; }
    }
}

/// <summary>
/// Base of everything that draws in the 3D view. Switching it off (<see cref="Component.Enabled"/>)
/// hides it; the object keeps running.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material? sharedMaterial;
    [NonSerialized] private bool ownsMaterial;
    [NonSerialized] internal int RegistryIndex = -1;
    [NonSerialized] private int boundsTransformVersion = -1;
    [NonSerialized] private int boundsMeshVersion = -1;
    [NonSerialized] private Mesh? boundsMesh;
    [NonSerialized] private Bounds worldBounds;

    /// <summary>The material as assigned, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: the first access makes a copy of the shared one (or a fresh
    /// default material), so colour changes made through it touch only this renderer. Copies of
    /// the object start sharing it again and make their own copy on their first access.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || !sharedMaterial)
            {
                sharedMaterial = sharedMaterial ? new Material(sharedMaterial!) { Name = sharedMaterial!.Name + " (Instance)" } : new Material("Default (Instance)");
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; ownsMaterial = value is not null; }
    }

    /// <summary>True while this renderer owns its material (after <see cref="Material"/> was used).</summary>
    public bool HasOwnMaterial => ownsMaterial && sharedMaterial;

    /// <summary>Only drawn by cameras whose culling mask has this object's layer.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The mesh drawn, or none (lines build their geometry each frame).</summary>
    internal abstract Mesh? DrawMesh { get; }

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh is null || mesh.IsDestroyed) return ComputeBounds();
            int tv = Transform.Version;
            if (tv != boundsTransformVersion || !ReferenceEquals(mesh, boundsMesh) || mesh.Version != boundsMeshVersion)
            {
                worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
                boundsTransformVersion = tv;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    private protected virtual Bounds ComputeBounds() => new(Transform.Position, Vector3.Zero);

    protected internal override void OnEnable() => RenderRegistry.Current.AddRenderer(this);

    protected internal override void OnDisable() => RenderRegistry.Current.RemoveRenderer(this);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (!filter) filter = GetComponent<MeshFilter>();
            return filter ? filter!.SharedMesh : null;
        }
    }
}

/// <summary>
/// A character's body mesh. It carries its own mesh and is drawn rigidly with its object; bodies
/// switch between models by enabling and disabling these renderers.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    public Transform? RootBone;
    public Transform[] Bones = Array.Empty<Transform>();

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    internal override Mesh? DrawMesh => sharedMesh;
}

/// <summary>
/// A strip through two or more points, facing the camera, with a width and colour that run from
/// start to end (laser beams, aiming lines).
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private List<Vector3> positions = new() { Vector3.Zero, new Vector3(0, 0, 1) };
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions; otherwise they are in the object's own space.</summary>
    public bool UseWorldSpace = true;

    internal override Mesh? DrawMesh => null;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    public float Width
    {
        set { StartWidth = value; EndWidth = value; }
    }

    public Color Color
    {
        set { StartColor = value; EndColor = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0) return;
        if (index >= positions.Count) PositionCount = index + 1;
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < positions.Count ? positions[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        positions.Clear();
        positions.AddRange(points);
    }

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    private protected override Bounds ComputeBounds()
    {
        if (positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(WorldPosition(0), Vector3.Zero);
        for (int i = 1; i < positions.Count; i++) b.Encapsulate(WorldPosition(i));
        b.Expand(MathF.Max(StartWidth, EndWidth));
        return b;
    }
}
