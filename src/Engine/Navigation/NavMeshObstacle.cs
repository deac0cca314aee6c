using System.Numerics;

namespace Rivoreva.Engine;

/// <summary>
/// A box that blocks the navigation mesh while it stands (a closed door, a barricade). A carving
/// obstacle cuts its footprint, grown by the agent radius, out of the mesh, so paths go round it
/// or end before it; one that does not carve only pushes agents out of its box.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public bool Carving = true;
    /// <summary>Centre of the box in the object's own space.</summary>
    public Vector3 Center;
    /// <summary>Size of the box in the object's own space (scaled by the transform).</summary>
    public Vector3 Size = Vector3.One;

    // What the carving was last made from, to notice moves cheaply.
    internal int CarvedVersion = -1;
    internal Vector3 CarvedCenter, CarvedSize;
    internal bool CarvedAs;
    internal bool CarvedOnce;

    protected internal override void OnEnable() => NavigationSystem.Current.AddObstacle(this);

    protected internal override void OnDisable() => NavigationSystem.CurrentOrNull?.RemoveObstacle(this);

    /// <summary>The box in world space: centre, axes scaled to half sizes.</summary>
    internal void WorldBox(out Vector3 center, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ)
    {
        var m = Transform.LocalToWorldMatrix;
        center = Vector3.Transform(Center, m);
        var half = Size * 0.5f;
        axisX = Vector3.TransformNormal(new Vector3(half.X, 0, 0), m);
        axisY = Vector3.TransformNormal(new Vector3(0, half.Y, 0), m);
        axisZ = Vector3.TransformNormal(new Vector3(0, 0, half.Z), m);
    }
}
