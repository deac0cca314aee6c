/*
 * Checks how still meshes are merged into batches, how resolution is traded for frame time and
 * which light a batch gets. The batch tests build cubes in a fresh world, call the batcher's
 * Update by hand in place of real frames, and then read IsBatched or build a RenderQueue and
 * inspect its opaque items. Batches are looked for after SettleFrames + 1 passes, so a change to
 * the settling rule shows up here first. The governor tests need no world: they feed frame times
 * to one object and read its scale.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class StaticBatchTests
{
    private readonly RenderRegistry registry;

    public StaticBatchTests()
    {
        // The world comes first: the registry read below has to be the one that the boxes made
        // later register with.
        World.CreateNew();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        registry = RenderRegistry.Current;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) registry.Batcher.Update(registry.Renderers);
    }

    private static MeshRenderer Box(Vector3 at, Material m)
        => Primitives.Create(Primitives.MeshOf(PrimitiveType.Cube), $"box{at}", m, at).GetComponent<MeshRenderer>()!;

    private RenderQueue Queue()
    {
        // The queue is only built and never drawn, so no window is needed. Each call adds one more
        // camera to the world.
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var q = new RenderQueue();
        q.Build(cam, registry, QualitySettings.Current);
        return q;
    }

    [Fact]
    public void Still_renderers_with_one_material_are_drawn_as_one_mesh_in_world_space()
    {
        var wood = new Material("wood");
        var stone = new Material("stone");
        var a = Box(new Vector3(0, 0, 0), wood);
        var b = Box(new Vector3(2, 0, 0), wood);
        var c = Box(new Vector3(4, 0, 0), stone);

        Frames(StaticBatcher.SettleFrames - 1);
        Assert.False(a.IsBatched, "a renderer joins only after it has settled");
        // With the passes above this makes SettleFrames + 1 in all.
        Frames(2);
        Assert.True(a.IsBatched && b.IsBatched && c.IsBatched);

        var q = Queue();
        // Three boxes give two items: the wooden pair as one, and the stone box.
        Assert.Equal(2, q.Opaque.Count);
        var woodItem = q.Opaque.Single(i => i.Material == wood);
        Assert.Null(woodItem.Renderer);
        // Two cubes of 24 vertices each, four for each of the six faces.
        Assert.Equal(48, woodItem.Mesh!.VertexCount);
        // Unit cubes at x = 0 and x = 2 span -0.5 to 2.5, so the middle is 1.
        Assert.Equal(new Vector3(1, 0, 0), woodItem.Batch!.Bounds.Center);
        // This is a corner of the second box, 2 + 0.5 along x: its position has been baked into
        // the vertices.
        Assert.Contains(woodItem.Mesh.Vertices, v => v == new Vector3(2.5f, 0.5f, 0.5f));
    }

    [Fact]
    public void A_moved_or_switched_off_renderer_leaves_its_batch_at_once()
    {
        var wood = new Material("wood");
        var a = Box(new Vector3(0, 0, 0), wood);
        var b = Box(new Vector3(2, 0, 0), wood);
        var c = Box(new Vector3(4, 0, 0), wood);
        Frames(StaticBatcher.SettleFrames + 1);

        a.Transform.Position = new Vector3(0, 3, 0);
        b.Enabled = false;
        // One pass is enough, because leaving a batch does not wait for the settling time as
        // joining does.
        Frames(1);
        Assert.False(a.IsBatched);
        Assert.False(b.IsBatched);
        var q = Queue();
        Assert.Contains(q.Opaque, i => i.Renderer == a);
        var batch = q.Opaque.Single(i => i.Batch is not null);
        // Only c is left in the batch, with the 24 vertices of one cube.
        Assert.Equal(24, batch.Mesh!.VertexCount);

        // A renderer that takes its own material copy leaves too; one that keeps still rejoins.
        c.Material.Color = Color.Red;
        Frames(StaticBatcher.SettleFrames + 1);
        Assert.True(a.IsBatched);
        Assert.True(c.IsBatched);
        // Both have settled again, but a still uses the shared wood while c now has a material of
        // its own, so one mesh cannot serve both.
        Assert.NotSame(a.Batch, c.Batch);
    }

    [Fact]
    public void Transparent_and_large_meshes_stay_single()
    {
        // The alpha of 0.5 is what makes this box transparent.
        var glass = Box(Vector3.Zero, new Material { Color = new Color(1, 1, 1, 0.5f) });
        var big = Primitives.Create(Meshes.Sphere(0.5f, 80, 60), "big", new Material(), Vector3.One).GetComponent<MeshRenderer>()!;
        Frames(StaticBatcher.SettleFrames + 1);
        Assert.False(glass.IsBatched);
        Assert.False(big.IsBatched);
    }
}

public class ResolutionGovernorTests
{
    [Fact]
    public void Slow_frames_lower_the_resolution_to_the_floor_and_spare_time_raises_it_back()
    {
        var g = new ResolutionGovernor();
        var scales = new List<float>();
        void Run(double ms, int frames)
        {
            // The arguments are the frame's time, the budget and the lowest scale allowed. All
            // runs share g, so each one starts from the scale the previous run left.
            for (int i = 0; i < frames; i++) g.Report(ms, 16.7, 0.8f);
            scales.Add(g.Scale);
        }
        Run(25, ResolutionGovernor.HoldFrames - 1);  // not yet: changes wait for a run of frames
        Run(25, 200);                                // over budget for long: down to the floor, no further
        Run(16, 200);                                // just within budget: stays where it is
        Run(8, 200);                                 // plenty of room: back to full size
        Assert.Equal(new[] { 1f, 0.8f, 0.8f, 1f }, scales.Select(s => MathF.Round(s, 3)));
    }

    /// <summary>
    /// Targets of 120 and 0 both give 1000 / 60, about 16.7 ms, while 30 gives about 33.3 ms.
    /// </summary>
    [Theory]
    [InlineData(120, 1000.0 / 60)] // the player's cap: resolution is not traded for more than 60
    [InlineData(0, 1000.0 / 60)]   // unpaced
    [InlineData(30, 1000.0 / 30)]  // a lower target is held as it is
    public void The_budget_held_is_60_a_second_or_a_lower_target(int target, double expected)
        => Assert.Equal(expected, ResolutionGovernor.BudgetMs(target), 6);
}

public class BatchLightTests
{
    [Fact]
    public void A_batch_spanning_two_rooms_takes_the_lamp_nearest_the_eye_not_the_brightest_far_one()
    {
        World.CreateNew();
        Log.ToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        var registry = RenderRegistry.Current;
        var paper = new Material("paper");
        // Two rooms 12 apart papered alike: one batch whose box holds both lamps.
        Primitives.Create(Primitives.MeshOf(PrimitiveType.Cube), "here", paper, new Vector3(0, 0, 0));
        // The joint box runs from x = -0.5 to 12.5, so distance to the box could not tell the two
        // lamps apart.
        Primitives.Create(Primitives.MeshOf(PrimitiveType.Cube), "there", paper, new Vector3(12, 0, 0));
        Light Lamp(Vector3 at, float intensity)
        {
            var go = new GameObject("lamp");
            go.Transform.Position = at;
            var l = go.AddComponent<Light>();
            l.Intensity = intensity;
            l.Range = 8f;
            return l;
        }
        var mine = Lamp(new Vector3(0, 2, 0), 1f);
        var theirs = Lamp(new Vector3(12, 2, 0), 3f);
        // The <= makes this SettleFrames + 1 passes.
        for (int i = 0; i <= StaticBatcher.SettleFrames; i++) registry.Batcher.Update(registry.Renderers);
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -3);
        QualitySettings.SetQualityLevel(QualitySettings.IndexOf("Low")); // one point light per object

        var q = new RenderQueue();
        q.Build(cam, registry, QualitySettings.Current);
        var item = q.Opaque.Single();
        Assert.NotNull(item.Batch);
        Assert.Equal(1, item.LightCount);
        // LightStart points into LightIndices, whose entries point into Lights. The eye at (0, 1,
        // -3) is about 3.2 from this lamp and 12.4 from the other, so nearness has to outweigh
        // three times the intensity.
        Assert.Same(mine, q.Lights[q.LightIndices[item.LightStart]]);

        // Only the eye moves and the batcher is not run again, so the lamp has to be chosen while
        // the queue is built and not stored with the batch.
        cam.Transform.Position = new Vector3(12, 1, -3);
        q.Build(cam, registry, QualitySettings.Current);
        Assert.Same(theirs, q.Lights[q.LightIndices[q.Opaque.Single().LightStart]]);
    }
}
