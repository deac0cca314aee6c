/*
 * Feeds the navigation code numbers that make no sense and checks that it refuses them or falls
 * back, without throwing or spreading NaN into positions. One test passes bad points to each query
 * and agent call; the other breaks the surface's settings and then an agent's own. Both finish by
 * stepping the world, since a bad value may do harm only once agents move.
 */
using System.Numerics;
using Rivoreva.Engine.Tests.Physics;
using Xunit;

namespace Rivoreva.Engine.Tests.Navigation;

public class NavBadInputTests
{
    public static TheoryData<Vector3> BadPoints => new()
    {
        new Vector3(float.NaN, 0f, 0f),
        new Vector3(0f, float.PositiveInfinity, 0f),
        new Vector3(float.NegativeInfinity, 0f, float.NaN),
        new Vector3(1e30f, 0f, -1e30f),
    };

    [Theory]
    [MemberData(nameof(BadPoints))]
    public void Points_that_are_no_places_find_nothing_and_leave_an_agent_where_it_was(Vector3 bad)
    {
        NavLevel.Build();
        var path = new NavMeshPath();
        Assert.False(NavMesh.SamplePosition(bad, out _, 5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(NavLevel.West, out _, float.NaN, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(bad, NavLevel.East, NavMesh.AllAreas, path));
        Assert.False(NavMesh.CalculatePath(NavLevel.West, bad, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        var agent = NavLevel.Agent("enemy", NavLevel.West);
        Assert.False(agent.SetDestination(bad));
        Assert.False(agent.Warp(bad));
        agent.Velocity = bad;
        Level.Steps(3);
        // Compared exactly: none of the refused calls, nor the bad velocity, may shift the agent
        // at all.
        Assert.Equal(NavLevel.West, agent.Transform.Position);
        Assert.True(float.IsFinite(agent.Velocity.X) && float.IsFinite(agent.Velocity.Z));
    }

    [Fact]
    public void Settings_that_make_no_sense_fall_back_to_their_defaults_with_a_warning()
    {
        var surface = NavLevel.Build();
        surface.CellSize = 0f;
        // The three settings are wrong in different ways, zero, not a number and out of range, and
        // each must give one warning.
        surface.AgentRadius = float.NaN;
        surface.AgentSlope = 200f;
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        Log.Written += Listen;
        try
        {
            surface.BuildNavMesh();
        }
        finally
        {
            // Log.Written is static, so the listener is removed even when the build throws;
            // otherwise it would go on collecting messages from later tests.
            Log.Written -= Listen;
        }
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("CellSize", StringComparison.Ordinal));
        // Finding a place near West shows that the rebuild with default values gave a usable mesh.
        Assert.True(NavMesh.SamplePosition(NavLevel.West, out _, 0.1f, NavMesh.AllAreas));

        // An agent whose numbers are broken stands still instead of flying off.
        var agent = NavLevel.Agent("enemy", NavLevel.West);
        agent.Speed = float.NaN;
        agent.Radius = float.NaN;
        agent.Acceleration = float.PositiveInfinity;
        agent.SetDestination(NavLevel.East);
        // Stands only 0.2 away, so keeping the two apart has to work with the broken radius as
        // well.
        NavLevel.Agent("other", NavLevel.West + new Vector3(0.2f, 0f, 0f));
        Level.Steps(10);
        var p = agent.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{p}");
        Assert.True(NavMesh.SamplePosition(p, out _, 0.01f, NavMesh.AllAreas));
    }
}
