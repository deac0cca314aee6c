/*
 * Checks the static physics queries: rays, lines, swept spheres and capsules, overlap tests,
 * ground samples and the static collider list. A test places a few colliders at known coordinates,
 * through Corridor or by hand, calls a query and compares the collider, distance, point or normal
 * with values worked out from faces and radii. Several tests query straight after building, with
 * no step in between. VectorComparer lets xUnit compare vectors within a tolerance.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;
using Phys = Rivoreva.Engine.Physics;

namespace Rivoreva.Engine.Tests.Physics;

public class QueryTests
{
    public QueryTests() => Level.Fresh();

    // Along +X from the origin: a trigger at 2, a Default wall at 5, a "Project" wall at 10.
    private static void Corridor()
    {
        // Each box is 0.5 thick along X, so the near faces are at 1.75, 4.75 and 9.75.
        var trigger = Level.Box("trigger", new Vector3(2f, 0f, 0f), new Vector3(0.5f, 2f, 2f));
        trigger.IsTrigger = true;
        Level.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(0.5f, 2f, 2f));
        Level.Box("glass", new Vector3(10f, 0f, 0f), new Vector3(0.5f, 2f, 2f), TestLayers.Project);
    }

    /// <summary>
    /// UseGlobal follows QueriesHitTriggers, while Collide and Ignore override it. The lengths 9
    /// and 4.7 stop short of the faces at 9.75 and 4.75, and a mask of 0 matches no layer.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.UseGlobal, true, 100f, "trigger")]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.UseGlobal, false, 100f, "wall")]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.Collide, false, 100f, "trigger")]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.Ignore, true, 100f, "wall")]
    [InlineData(1 << TestLayers.Project, QueryTriggerInteraction.UseGlobal, true, 100f, "glass")]
    [InlineData(1 << TestLayers.Project, QueryTriggerInteraction.UseGlobal, true, 9f, null)]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.Ignore, true, 4.7f, null)]
    [InlineData(0, QueryTriggerInteraction.Collide, true, 100f, null)]
    public void Raycast_finds_the_nearest_collider_the_mask_and_trigger_setting_allow(int mask, QueryTriggerInteraction q, bool hitTriggers, float max, string? expected)
    {
        Corridor();
        Phys.QueriesHitTriggers = hitTriggers;
        bool hit = Phys.Raycast(Vector3.Zero, Vector3.UnitX, out var h, max, mask, q);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        float face = h.Collider.Transform.Position.X - 0.25f;
        Assert.Equal(face, h.Distance, 3);
        Assert.Equal(new Vector3(face, 0f, 0f), h.Point, new VectorComparer(1e-3f));
        Assert.Equal(-Vector3.UnitX, h.Normal, new VectorComparer(1e-3f));
        Assert.Same(h.Collider.Transform, h.Transform);
    }

    [Fact]
    public void Rays_ignore_the_collider_they_start_in_and_bad_input_hits_nothing()
    {
        Corridor();
        // The ray starts at the wall's centre and must report the glass behind it.
        Assert.True(Phys.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitX, out var h));
        Assert.Equal("glass", h.Collider.Name);
        // A zero direction, a NaN origin and a negative length must each return false rather than
        // throw.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Phys.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, out _));
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _, -1f));
        Assert.True(Phys.Linecast(Vector3.Zero, new Vector3(6f, 0f, 0f), out h, Layers.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", h.Collider.Name);
        Assert.False(Phys.Linecast(Vector3.Zero, new Vector3(4f, 0f, 0f), Layers.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Raycast_all_gives_one_hit_per_collider_nearest_first_and_the_non_allocating_form_keeps_the_nearest()
    {
        Corridor();
        // An upward-facing mesh floor crossed by a vertical ray through its two triangles' shared edge.
        var mesh = new GameObject("mesh").AddComponent<MeshCollider>();
        // Both triangles are wound so that the cross product of their first two edges points up,
        // and both contain the diagonal from corner 0 to corner 2, which passes through the mesh's
        // origin.
        mesh.SetTriangles([new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)], [0, 2, 1, 0, 3, 2]);
        mesh.Transform.Position = new Vector3(7f, 0f, 0f);

        // The mesh lies edge-on to this ray at y = 0 and must not show up among the hits.
        var all = Phys.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.UnitX);
        Assert.Equal(["trigger", "wall", "glass"], all.Select(h => h.Collider.Name));
        Assert.True(all[0].Distance < all[1].Distance && all[1].Distance < all[2].Distance);

        var down = Phys.RaycastAll(new Vector3(7f, 5f, 0f), -Vector3.UnitY);
        // The ray meets both triangles on their shared diagonal, yet one collider may give only
        // one hit.
        Assert.Single(down);
        Assert.Equal(Vector3.UnitY, down[0].Normal, new VectorComparer(1e-4f));
        Assert.Empty(Phys.RaycastAll(new Vector3(7f, -5f, 0f), Vector3.UnitY)); // back faces let rays through
        Assert.Equal(5f, down[0].Distance, 3);

        var buffer = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer holds two, so the glass, the farthest, is
        // left out.
        int n = Phys.RaycastNonAlloc(new Vector3(-1f, 0f, 0f), Vector3.UnitX, buffer);
        Assert.Equal(2, n);
        Assert.Equal(["trigger", "wall"], buffer.Select(h => h.Collider.Name));
        Assert.Empty(Phys.RaycastAll(new Vector3(-1f, 0f, 0f), -Vector3.UnitX));
    }

    [Fact]
    public void Overlap_sphere_tests_the_real_shape_and_honours_mask_and_triggers()
    {
        // A sphere that reaches into the bounding box corner of a ball but not the ball itself.
        Level.Ball("ball", new Vector3(0f, 0f, 0f), 1f, rigid: false);
        Level.Box("wall", new Vector3(3f, 0f, 0f), Vector3.One, TestLayers.Project);
        var zone = Level.Box("zone", new Vector3(0f, 0f, 3f), Vector3.One);
        zone.IsTrigger = true;

        // The centre is about 1.56 from the ball's centre, more than 1 + 0.3, although it lies
        // inside the ball's bounding box.
        Assert.Empty(Phys.OverlapSphere(new Vector3(0.9f, 0.9f, 0.9f), 0.3f));
        Assert.Equal(["ball"], Phys.OverlapSphere(new Vector3(0.8f, 0f, 0f), 0.3f).Select(c => c.Name));
        // The wall and the zone both begin 2.5 from the origin, so 2.6 reaches them. Names are
        // sorted because the order of overlap results is not part of the check.
        var names = Phys.OverlapSphere(Vector3.Zero, 2.6f).Select(c => c.Name).Order();
        Assert.Equal(["ball", "wall", "zone"], names);
        Assert.Equal(["ball", "wall"], Phys.OverlapSphere(Vector3.Zero, 2.6f, Layers.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).Order());
        Assert.Equal(["wall"], Phys.OverlapSphere(Vector3.Zero, 2.6f, 1 << TestLayers.Project).Select(c => c.Name));

        var buffer = new Collider[2];
        // Three colliders overlap, but the count is capped at the buffer's length.
        Assert.Equal(2, Phys.OverlapSphereNonAlloc(Vector3.Zero, 2.6f, buffer));
        Assert.True(Phys.CheckSphere(new Vector3(2.2f, 0f, 0f), 0.3f));
        // This sphere spans x from 1.2 to 1.8, between the ball's edge at 1 and the wall's face at
        // 2.5; the capsule below, with radius 1.1, reaches both.
        Assert.False(Phys.CheckSphere(new Vector3(1.5f, 0f, 0f), 0.3f));
        Assert.True(Phys.CheckCapsule(new Vector3(1.5f, -1f, 0f), new Vector3(1.5f, 1f, 0f), 1.1f));
    }

    [Fact]
    public void Sphere_and_capsule_casts_stop_where_the_shape_first_touches()
    {
        Corridor();
        var crate = Level.Ball("crate", new Vector3(0f, 0f, 6f), 0.5f).AttachedRigidbody!;
        Assert.True(Phys.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var h, 20f, Layers.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", h.Collider.Name);
        Assert.Equal(4.25f, h.Distance, 2);
        Assert.Equal(4.75f, h.Point.X, 2);
        Assert.Equal(-Vector3.UnitX, h.Normal, new VectorComparer(1e-2f));
        Assert.True(Phys.CapsuleCast(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.25f, Vector3.UnitZ, out h));
        Assert.Equal(5.25f, h.Distance, 2); // 6 − 0.5 − 0.25
        Assert.Same(crate, h.Rigidbody);
        // A cast that starts inside something does not report it.
        Assert.False(Phys.SphereCast(new Vector3(0f, 0f, 6f), 0.2f, Vector3.UnitY, out _, 5f));
    }

    [Fact]
    public void Scale_and_parent_rotation_shape_the_collider()
    {
        var parent = new GameObject("parent");
        parent.Transform.Rotation = MathX.Euler(0f, 90f, 0f); // local +X now points along world -Z
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.5f);
        box.Center = new Vector3(0f, 1f, 0f);

        // Centre at world (0, 2, -6); its half sizes are (1, 1, 0.5) in local axes, i.e. (0.5, 1, 1) in world.
        Assert.True(Phys.Raycast(new Vector3(5f, 2f, -6f), -Vector3.UnitX, out var h));
        // 5 − 0.5: the box's thin local Z side faces world X after the turn.
        Assert.Equal(4.5f, h.Distance, 3);
        Assert.True(Phys.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitZ, out h));
        Assert.Equal(5f, h.Distance, 3);
        // The box's lower face is at y = 2 − 1 = 1, so a ray at 0.9 passes under it.
        Assert.False(Phys.Raycast(new Vector3(5f, 0.9f, -6f), -Vector3.UnitX, out _));
        var b = box.Bounds;
        Assert.Equal(new Vector3(0f, 2f, -6f), b.Center, new VectorComparer(1e-4f));
        Assert.Equal(new Vector3(0.5f, 1f, 1f), b.Extents, new VectorComparer(1e-4f));

        var capsule = new GameObject("capsule").AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along X; with a height of 4 its near end is at x = −2, 3
        // from the ray's start.
        capsule.Direction = 0;
        capsule.Height = 4f;
        capsule.Transform.Position = new Vector3(0f, 0f, 10f);
        Assert.True(Phys.Raycast(new Vector3(-5f, 0f, 10f), Vector3.UnitX, out h));
        Assert.Equal(3f, h.Distance, 2);
    }

    [Fact]
    public void Colliders_join_and_leave_queries_at_run_time_and_moved_ones_are_found_where_they_went()
    {
        Level.Steps(1);
        var box = Level.Box("late", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // same frame, before any step

        box.Transform.Position = new Vector3(0f, 0f, 8f);
        // Makes the new position visible to queries without running a step.
        Phys.SyncTransforms();
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(7.5f, h.Distance, 3);

        box.Transform.Position = new Vector3(0f, 0f, 3f);
        Level.Steps(1); // the step syncs it without being asked
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(2.5f, h.Distance, 3);

        box.Enabled = false;
        // Disabling and enabling must show in queries at once, while a destroyed object is checked
        // after the next frame.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        EngineObject.Destroy(box.GameObject);
        Level.Steps(1);
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Rays_from_an_enemy_hit_the_character_controller_on_the_player_layer()
    {
        var player = new GameObject("player") { Layer = TestLayers.Player };
        player.Transform.Position = new Vector3(0f, 1f, 10f);
        player.AddComponent<CharacterController>();
        Level.Box("wall", new Vector3(0f, 1f, 20f), new Vector3(4f, 4f, 1f));

        // The value 1 is the bit of the wall's layer; dropping the player's bit in the second call
        // lets the ray go on to the wall.
        Assert.True(Phys.Raycast(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, out var h, 40f, (1 << TestLayers.Player) | 1));
        Assert.Equal("player", h.Collider.Name);
        Assert.IsType<CharacterController>(h.Collider);
        Assert.Equal(9.5f, h.Distance, 2);
        Assert.True(Phys.Raycast(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, out h, 40f, 1));
        Assert.Equal("wall", h.Collider.Name);
        // The camera inside the capsule looks out through it.
        Assert.True(Phys.Raycast(new Vector3(0f, 1.6f, 10f), Vector3.UnitZ, out h));
        Assert.Equal("wall", h.Collider.Name);
    }

    [Fact]
    public void Ground_samples_and_the_static_list_see_only_static_solid_geometry()
    {
        Level.Floor();
        var zone = Level.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        Level.Ball("crate", new Vector3(0f, 3f, 0f));
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(0f, 6f, 0f);
        player.AddComponent<CharacterController>();

        // The sample starts above the controller, the ball and the zone and must pass all three to
        // reach the floor's top at 0.
        Assert.True(Phys.SampleGround(new Vector3(0f, 10f, 0f), out var h));
        Assert.Equal("floor", h.Collider.Name);
        Assert.Equal(0f, h.Point.Y, 3);
        // The floor reaches 20 out from its centre, so there is nothing under x = 50.
        Assert.False(Phys.SampleGround(new Vector3(50f, 10f, 0f), out _));

        var list = new List<Collider>();
        // Read before the floor moves; the next step must notice the move and change the version.
        int version = Phys.StaticGeometryVersion;
        Phys.GetStaticColliders(list);
        Assert.Equal(["floor"], list.Select(c => c.Name));
        Assert.Equal(ColliderShapeKind.Box, list[0].GetWorldShape().Kind);
        list[0].Transform.Position += Vector3.UnitX;
        Level.Steps(1);
        Assert.NotEqual(version, Phys.StaticGeometryVersion);
    }
}

/// <summary>
/// Counts two vectors as equal when they are at most the tolerance apart; a NaN component makes the
/// distance NaN and the comparison false.
/// </summary>
internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance must share a hash code, and a constant ensures that for any pair.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
