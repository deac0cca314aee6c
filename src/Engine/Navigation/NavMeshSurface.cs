namespace Rivoreva.Engine;

/// <summary>
/// Bakes a navigation mesh from the scene's static colliders for one kind of agent: when the
/// scene loads (unless <see cref="BakeOnLoad"/> is off) and again on <see cref="BuildNavMesh"/>.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Walkable ground keeps this far from walls and ledges.</summary>
    public float AgentRadius = 0.5f;
    /// <summary>Free height the agent needs above the ground.</summary>
    public float AgentHeight = 2f;
    /// <summary>Highest step between neighbouring ground the agent walks up or down.</summary>
    public float AgentClimb = 0.4f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float AgentSlope = 45f;
    /// <summary>Width of a cell of the baked grid; smaller is finer and slower.</summary>
    public float CellSize = 0.25f;
    public bool BakeOnLoad = true;
    /// <summary>Layers whose colliders count as ground and walls.</summary>
    public int LayerMask = Layers.DefaultRaycastLayers;

    internal NavGrid? Grid;
    internal bool BakeRequested;

    /// <summary>Milliseconds the last bake took.</summary>
    public float LastBakeMilliseconds { get; internal set; }

    /// <summary>Walkable cells of the baked mesh (0 before a bake).</summary>
    public int CellCount => Grid?.NodeCount ?? 0;

    /// <summary>Bakes the mesh now from the colliders as they stand.</summary>
    public void BuildNavMesh() => NavigationSystem.Current.Bake(this);

    protected internal override void OnEnable()
    {
        var nav = NavigationSystem.Current;
        nav.AddSurface(this);
        if (BakeOnLoad && Grid is null) BakeRequested = true;
    }

    protected internal override void OnDisable() => NavigationSystem.CurrentOrNull?.RemoveSurface(this);
}
