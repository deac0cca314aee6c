using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Welds the vertices of its object's mesh that share a spot (meshes built face by face), into a copy named "…_Optimized".</summary>
public class MeshOptimizer : Component
{
    protected override void Awake() => OptimizeMesh();

    public void OptimizeMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.WeldSharedMesh(MeshWeld.DefaultTolerance);
    }
}
