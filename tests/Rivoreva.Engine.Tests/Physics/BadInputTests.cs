/*
 * Feeds broken geometry to the physics and checks where it is stopped. CollisionMesh refuses a
 * malformed triangle list with an exception, whereas a collider that cannot be simulated is left
 * out during stepping, with at most an error in the log. LeftOut does the second check, while its
 * caller listens to the static log and hands it the list of errors.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Engine.Tests.Physics;

public class BadInputTests
{
    public BadInputTests() => Level.Fresh();

    public static TheoryData<Vector3[], int[]> BadMeshes => new()
    {
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1] },                       // not whole triangles
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 3] },                    // index past the end
        { [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, -1, 2] },                   // negative index
        { [Vector3.Zero, new(float.NaN, 0f, 0f), Vector3.UnitZ], [0, 1, 2] },           // not a point
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_bad_triangle_list_is_refused_with_a_clear_error(Vector3[] vertices, int[] indices)
    {
        var ex = Assert.Throws<ArgumentException>(() => new CollisionMesh(vertices, indices, "crate"));
        Assert.Contains("crate", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Degenerate_meshes_and_absurd_sizes_leave_the_collider_out_and_the_rest_working()
    {
        var errors = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Log.Written += Listen;
        // Log.Written outlives the test, so the listener is removed even when an assertion throws.
        try
        {
            LeftOut(errors);
        }
        finally
        {
            Log.Written -= Listen;
        }
    }

    private static void LeftOut(List<string> errors)
    {
        var flat = new GameObject("flat").AddComponent<MeshCollider>();
        // The three points lie on one line, so the triangle has no area.
        flat.SetTriangles([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f], [0, 1, 2]);
        var huge = Level.Box("huge", Vector3.Zero, new Vector3(1e30f));
        var wall = Level.Box("wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var zero = Level.Box("zero", new Vector3(0f, 0f, 3f), Vector3.Zero); // sized to nothing: a point-sized box
        Level.Steps(2);
        // The ray starts at z = 4, beyond the point-sized box at 3, and meets the wall's face at
        // 4.5.
        Assert.True(Phys.Raycast(new Vector3(0f, 0f, 4f), Vector3.UnitZ, out var h));
        Assert.Same(wall, h.Collider);
        // The huge box would enclose this sphere, so an empty result shows that it was left out.
        Assert.Empty(Phys.OverlapSphere(new Vector3(0f, 3f, 30f), 0.5f));
        _ = huge;
        _ = zero;
        // The flat mesh and the point-sized box log no error.
        var error = Assert.Single(errors);
        Assert.StartsWith("Collider on 'huge' left out of physics", error, StringComparison.Ordinal);
    }
}
