/*
 * Checks mesh geometry, world bounds, the render queue's choice and order of what to draw, the
 * depth pre-pass decision and debug lines, all without opening a window. Cam and Box add objects
 * to the current world, whose renderers and lights are found through RenderRegistry.Current. Build
 * reads that registry together with the quality settings and fills the queue's lists of items and
 * lights. The constructor starts each case with a new world, so objects from an earlier case do
 * not turn up in the queue. Objects and settings must be in place before Build is called.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class MeshAndQueueTests
{
    public MeshAndQueueTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public static TheoryData<string> MeshNames => new() { "cube", "sphere", "capsule", "cylinder", "plane", "quad", "cone", "table" };

    /// <summary>
    /// The table comes from the render check scene and the other names from the built-in meshes.
    /// MakeMesh may return null, so a name added to the list above must be one it knows.
    /// </summary>
    private static Mesh Named(string name) => name == "table" ? RenderCheckScene.Table() : BuiltinAssets.MakeMesh(name)!;

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_triangle_faces_outwards_and_indices_stay_in_range(string name)
    {
        var m = Named(name);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Only the first corner needs a check of its own here: a bad second or third index
            // throws when the vertices are read below.
            Assert.InRange(t[i], 0, m.VertexCount - 1);
            var a = m.Vertices[t[i]];
            var b = m.Vertices[t[i + 1]];
            var c = m.Vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // On curved meshes a corner's normal can lean away from the face, so the three are
            // summed and only the sign of the dot product counts. Demanding more than zero also
            // rules out triangles without area, whose cross product is zero.
            var normal = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var v in m.Vertices) Assert.True(m.Bounds.Contains(v));
    }

    [Fact]
    public void Primitives_have_the_usual_sizes()
    {
        Assert.Equal(new Vector3(1, 1, 1), Meshes.Box().Bounds.Size);
        Assert.Equal(1f, Meshes.Sphere().Bounds.Size.Y, 3);
        Assert.Equal(2f, Meshes.Capsule().Bounds.Size.Y, 3);
        Assert.Equal(1f, Meshes.Capsule().Bounds.Size.X, 2);
        Assert.Equal(2f, Meshes.Cylinder().Bounds.Size.Y, 3);
        Assert.Equal(new Vector3(10, 0, 10), Meshes.Plane().Bounds.Size);
    }

    [Fact]
    public void Combining_through_a_mirror_keeps_the_faces_outwards()
    {
        // A scale of -2 on x is a mirror, and a mirror reverses the winding: a cross product that
        // pointed outwards would point inwards. Combine has to turn the corner order back, or the
        // faces would disagree with their normals. The size stays positive, 2 and not -2.
        var mirrored = Mesh.Combine(new[] { (Meshes.Box(), Matrix4x4.CreateScale(-2, 1, 1)) });
        var t = mirrored.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = mirrored.Vertices[t[i]];
            var face = Vector3.Cross(mirrored.Vertices[t[i + 1]] - a, mirrored.Vertices[t[i + 2]] - a);
            Assert.True(Vector3.Dot(face, mirrored.Normals[t[i]]) > 0f);
        }
        Assert.Equal(new Vector3(2, 1, 1), mirrored.Bounds.Size);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var go = Primitives.Create(PrimitiveType.Cube, "box");
        go.Transform.Position = new Vector3(5, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 1), r.Bounds.Size);
        // A quarter turn about y swaps the x and z extents, so the size goes from (2, 1, 1) to (1,
        // 1, 2). The bounds were already read above, so this also shows that they do not stay at
        // their earlier values.
        go.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.Equal(1f, r.Bounds.Size.X, 4);
        Assert.Equal(2f, r.Bounds.Size.Z, 4);
    }

    /// <summary>
    /// Left at its defaults the camera stands at the origin and looks along +Z, so the z of a box
    /// on that axis is its distance.
    /// </summary>
    private static Camera Cam()
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    private static MeshRenderer Box(Vector3 at, Material? m = null, int layer = 0)
    {
        var go = Primitives.Create(Primitives.MeshOf(PrimitiveType.Cube), $"box{at}", m, at);
        go.Layer = layer;
        return go.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void The_queue_culls_what_the_camera_cannot_see_and_sorts_opaque_near_first_and_transparent_far_first()
    {
        var cam = Cam();
        var near = Box(new Vector3(0, 0, 3));
        var far = Box(new Vector3(0, 0, 20));
        var behind = Box(new Vector3(0, 0, -5));
        var aside = Box(new Vector3(50, 0, 5));
        var beyond = Box(new Vector3(0, 0, 2000));
        var hidden = Box(new Vector3(0, 0, 8));
        hidden.Enabled = false;
        var otherLayer = Box(new Vector3(0, 0, 9), layer: 5);
        // The mask has one bit for each layer. This one clears bit 5 alone, which leaves out the
        // box at z 9.
        cam.CullingMask = ~(1 << 5);
        var glass = new Material { Color = new Color(1, 1, 1, 0.5f) };
        var glassNear = Box(new Vector3(0, 0, 4), glass);
        var glassFar = Box(new Vector3(0, 0, 12), glass);

        var q = new RenderQueue();
        q.Build(cam, RenderRegistry.Current, QualitySettings.Current);

        // Near boxes go first among the opaque ones so that the depth test can reject what they
        // hide. Blending needs the opposite, with what lies behind already drawn, so the glass at
        // 12 comes before the glass at 4.
        Assert.Equal(new Renderer[] { near, far }, q.Opaque.Select(i => i.Renderer));
        Assert.Equal(new Renderer[] { glassFar, glassNear }, q.Transparent.Select(i => i.Renderer));
        // The three are the boxes outside the view: behind, aside and beyond. The disabled box and
        // the one on the masked layer are passed over without being counted.
        Assert.Equal(3, q.Culled);
        _ = (behind, aside, beyond, otherLayer);
    }

    [Fact]
    public void Each_item_gets_the_directional_light_and_its_strongest_nearby_lights()
    {
        var cam = Cam();
        var target = Box(new Vector3(0, 0, 5));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        // Leaves the light's type at its default, so the spot light below has to set its own.
        Light Point(string name, Vector3 at, float intensity, float range = 10f)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            var l = go.AddComponent<Light>();
            l.Intensity = intensity;
            l.Range = range;
            return l;
        }
        var close = Point("close", new Vector3(0, 1, 5), 1f);
        var bright = Point("bright", new Vector3(3, 0, 5), 5f);
        var dim = Point("dim", new Vector3(0, 0, 9), 0.2f);
        var outOfReach = Point("far", new Vector3(0, 0, 40), 10f, range: 5f);
        var off = Point("off", new Vector3(0, 0, 6), 3f);
        off.Enabled = false;
        var spot = Point("spot", new Vector3(0, 0, 0), 3f, range: 20f);
        spot.Type = LightType.Spot;
        spot.SpotAngle = 20f;
        spot.Transform.Rotation = MathX.Euler(0, 90, 0); // pointing along +X, away from the box

        QualitySettings.SetQualityLevel(QualitySettings.IndexOf("Medium")); // two point or spot lights per object
        var q = new RenderQueue();
        q.Build(cam, RenderRegistry.Current, QualitySettings.Current);

        var item = q.Opaque.Single(i => i.Renderer == target);
        // Lights are stored once in the queue. An item holds a start and a count into
        // LightIndices, and each entry there is an index into Lights, so two steps lead from an
        // item to its lights.
        var lights = Enumerable.Range(item.LightStart, item.LightCount).Select(k => q.Lights[q.LightIndices[k]]).ToList();
        // The sun comes first and does not use up one of the two places. Nearness alone does not
        // decide the rest: bright, with intensity 5 at 3 units, goes before close, with intensity
        // 1 at 1 unit. Dim has only 0.2 at 4 units and loses out, the far light reaches 5 units
        // but stands 35 away, and the spot's cone misses the box.
        Assert.Equal(new[] { sun, bright, close }, lights);
        _ = (dim, outOfReach);
    }

    [Fact]
    public void Opaque_items_go_near_first_by_bands_and_share_state_within_a_band()
    {
        var cam = Cam();
        var brick = new Material("brick") { MainTexture = new Texture(2, 2) };
        var wood = new Material("wood") { MainTexture = new Texture(2, 2) };
        // One band (distances 8 to 16) holding two textures, interleaved; one box nearer and one farther.
        var a1 = Box(new Vector3(0, 0, 9), brick);
        var b1 = Box(new Vector3(0, 0, 10.5f), wood);
        var a2 = Box(new Vector3(0, 0, 12), brick);
        var b2 = Box(new Vector3(0, 0, 13.5f), wood);
        var near = Box(new Vector3(0, 0, 3), wood);
        var far = Box(new Vector3(0, 0, 40), brick);

        var q = new RenderQueue();
        q.Build(cam, RenderRegistry.Current, QualitySettings.Current);

        var order = q.Opaque.Select(i => i.Renderer).ToList();
        Assert.Same(near, order[0]);
        Assert.Same(far, order[^1]);
        // Sorting strictly by distance would give a1, b1, a2, b2, with a texture change at each
        // step. Within the band that order is given up to keep each texture's boxes adjacent.
        // Which texture goes first is left open, so the test compares positions only inside each
        // pair.
        var band = order.Skip(1).Take(4).ToList();
        // Each texture's boxes together, nearer first inside each group.
        Assert.Equal(band.IndexOf(a1) + 1, band.IndexOf(a2));
        Assert.Equal(band.IndexOf(b1) + 1, band.IndexOf(b2));
    }

    /// <summary>
    /// Each number in lights becomes one opaque item with that many lights. In the last case the
    /// lights alone would speak for a pre-pass, but two items of 150,000 triangles make 300,000 to
    /// draw twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3, 1 }, 12, false)]   // a couple of lights each: front-to-back order is enough
    [InlineData(new[] { 8, 6, 5 }, 12, true)]    // many lights on everything: shading is dear
    [InlineData(new[] { 8 }, 12, false)]         // a lone item has nothing in front of it
    [InlineData(new[] { 8, 8 }, 150_000, false)] // too much geometry to send twice
    public void The_depth_pre_pass_runs_only_where_shading_is_dear(int[] lights, int trianglesEach, bool expected)
    {
        var mesh = new Mesh("part");
        var tris = new int[trianglesEach * 3];
        // The indices repeat 0, 1, 2, so three vertices are enough for a mesh with any number of
        // triangles.
        for (int i = 0; i < tris.Length; i++) tris[i] = i % 3;
        mesh.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new Vector2[3], tris);
        var q = new RenderQueue();
        // Items are put into the queue by hand, so no camera, world objects or Build call is
        // involved.
        foreach (int n in lights) q.Opaque.Add(new DrawItem { Mesh = mesh, Material = new Material("lit"), LightCount = n });
        Assert.Equal(expected, RaylibRenderer.PrePassPays(q));

        // Unlit surfaces take no lights, however many reach them.
        foreach (ref var it in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(q.Opaque)) it.Material = new Material("unlit") { Unlit = true };
        // The loop above goes by reference and so changes the queued items themselves. Their light
        // counts stay as they were, which leaves the unlit flag as the only reason for the answer.
        Assert.False(RaylibRenderer.PrePassPays(q));
    }

    [Fact]
    public void Debug_lines_last_for_the_frame_they_were_added_in()
    {
        var w = World.Current;
        w.Frame(1f / 60f);
        DebugLines.Add(Vector3.Zero, Vector3.UnitX, Color.White);
        DebugLines.Add(Vector3.Zero, Vector3.UnitY, Color.White, onTop: true);
        Assert.Equal(2, DebugLines.Count);
        // Lines keep the order they were added in, so index 1 is the one drawn on top.
        Assert.True(DebugLines.Current[1].OnTop);

        // The next frame starts empty, with or without a renderer to draw them.
        w.Frame(1f / 60f);
        Assert.Equal(0, DebugLines.Count);
        DebugLines.Add(Vector3.Zero, Vector3.UnitZ, Color.White);
        // Single fails unless there is exactly one line, so this also shows that nothing from the
        // earlier frame came back.
        Assert.Equal(Vector3.UnitZ, Assert.Single(DebugLines.Current).To);
    }
}
