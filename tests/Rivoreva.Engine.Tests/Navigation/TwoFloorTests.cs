using System.Numerics;
using Rivoreva.Engine.Tests.Physics;
using Xunit;

namespace Rivoreva.Engine.Tests.Navigation;

public class TwoFloorTests
{
    /// <summary>A 12 × 12 ground floor; an upper floor (top 3.2) over its north half, reached by a stair of sixteen 0.2 steps.</summary>
    private static void Build()
    {
        Level.Fresh();
        Level.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f));
        Level.Box("upper", new Vector3(0f, 3.1f, 3f), new Vector3(12f, 0.2f, 6f));
        for (int k = 1; k <= 16; k++)
            Level.Box("step" + k, new Vector3(0f, 0.1f * k, -4.8f + 0.3f * k - 0.15f), new Vector3(2f, 0.2f * k, 0.3f));
        new GameObject("navigation").AddComponent<NavMeshSurface>();
    }

    [Fact]
    public void Both_floors_are_walkable_and_paths_between_them_take_the_stair()
    {
        Build();
        var path = new NavMeshPath();
        var below = new Vector3(4f, 0f, 4f);
        var above = new Vector3(4f, 3.2f, 4f);
        Assert.True(NavMesh.SamplePosition(below + new Vector3(0f, 0.5f, 0f), out var hit, 1f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.Position.Y, 1e-3f);
        Assert.True(NavMesh.SamplePosition(above + new Vector3(0f, 0.5f, 0f), out hit, 1f, NavMesh.AllAreas));
        Assert.Equal(3.2f, hit.Position.Y, 1e-3f);

        // Under the upper floor, the ground floor's own way: no corner leaves the ground.
        Assert.True(NavMesh.CalculatePath(new Vector3(4f, 0f, -4f), below, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 1e-3f));

        // Upstairs: over the stair.
        Assert.True(NavMesh.CalculatePath(new Vector3(4f, 0f, -4f), above, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(Vector3.Distance(above, path.Corners[^1]) < 1e-3f, $"ends at {path.Corners[^1]}");
        Assert.Contains(path.Corners, c => MathF.Abs(c.X) <= 1f && c.Z is > -5f and < 0.5f);

        // An agent walks it and ends on the upper floor.
        var go = new GameObject("enemy");
        go.Transform.Position = new Vector3(4f, 0f, -4f);
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.True(agent.SetDestination(above));
        Level.Run(8f);
        Assert.InRange(NavLevel.Flat(go.Transform.Position, above), 0f, 0.1f);
        Assert.Equal(3.2f, go.Transform.Position.Y, 1e-3f);

        // The stair blocked: the upper floor can't be reached.
        NavLevel.Obstacle(new Vector3(0f, 1.5f, -2.5f), new Vector3(2f, 3f, 1f));
        Assert.True(NavMesh.CalculatePath(new Vector3(4f, 0f, -4f), above, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }
}
