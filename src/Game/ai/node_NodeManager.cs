using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Gathers the node wander goals; sits on the object tagged "GameController".</summary>
public class node_NodeManager : Component
{
    /// <summary>Append the object's direct children to <see cref="nodes"/> at creation.</summary>
    public bool nodesAreChildren;
    public List<Transform?> nodes = new();

    protected override void Awake()
    {
        if (!nodesAreChildren) return;
        for (int i = 0; i < Transform.ChildCount; i++) nodes.Add(Transform.GetChild(i));
    }
}

/// <summary>A node wander goal, with the group agents may be limited to.</summary>
public class node_Node : Component
{
    public string nodeGroup = "";
    /// <summary>Editor marker only.</summary>
    public Color myColor = new(1f, 0f, 0f, 1f);
    public float myRadius = 0.5f;
}

public enum GizmoShape
{
    Sphere = 0,
    Cube = 1,
}

/// <summary>An editor marker; nothing at run time.</summary>
public class node_Gizmo : Component
{
    public GizmoShape gizmoShape = GizmoShape.Sphere;
    public Color gizmoColor = new(1f, 0f, 0f, 1f);
    public float gizmoSize = 1f;
}
