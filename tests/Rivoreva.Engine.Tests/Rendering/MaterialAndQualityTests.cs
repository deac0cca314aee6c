/*
 * Checks materials looked up by name, the copies renderers make of them, quality and render
 * settings, and texture sampling. The constructor gives each case a new world, and the two
 * settings tests create another one partway through to show that the settings go back to their
 * defaults with it. The Renderer helper builds a cube around a given material. Tests then read
 * SharedMaterial, which leaves the sharing as it is, or Material, which gives the renderer a copy
 * of its own.
 */
using System.Numerics;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class MaterialAndQualityTests
{
    public MaterialAndQualityTests()
    {
        World.CreateNew();
        Log.ToConsole = false;
    }

    /// <summary>
    /// Assigns the material without copying it, so two renderers given the same one hold the same
    /// object until one of them reads Material.
    /// </summary>
    private static MeshRenderer Renderer(Material shared)
    {
        var go = Primitives.Create(PrimitiveType.Cube, "box");
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = shared;
        return r;
    }

    [Theory]
    [InlineData("unlit:#FF2A14", true, true)]
    [InlineData("UNLIT:wood", true, true)]
    [InlineData("#FF2A14", true, false)]
    [InlineData("unlit:nothing-of-that-name", false, false)]
    [InlineData("unlit:", false, false)]
    public void An_unlit_prefix_makes_a_named_material_shine_at_its_own_colour(string name, bool found, bool unlit)
    {
        var m = Assets.Get<Material>(name);
        Assert.Equal(found, m != null);
        // For names that should not be found, the assertion above has already proved the null and
        // nothing is left to inspect.
        if (m == null) return;
        Assert.Equal(unlit, m.Unlit);
        // The other names that are found end in #FF2A14, whose green byte 0x2A is 42, so G should
        // be 42 / 255 ≈ 0.165.
        if (name.EndsWith("wood", StringComparison.Ordinal)) Assert.NotNull(m.MainTexture);
        else Assert.Equal(0x2A / 255f, m.Color.G, 0.01f);
        // A renderer's own copy keeps it, so a marker recoloured in play still shines.
        Assert.Equal(unlit, Renderer(m).Material.Unlit);
    }

    [Fact]
    public void Writing_through_material_changes_only_this_renderer()
    {
        var shared = new Material("Marker") { Color = Color.Green };
        var a = Renderer(shared);
        var b = Renderer(shared);

        // Reading Material makes the copy, and from then on a's SharedMaterial is that copy. The
        // red therefore lands there and not on the object b still holds.
        a.Material.Color = Color.Red;

        Assert.Equal(Color.Green, shared.Color);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        // Later reads must return the same copy; a new one each time would cut off references kept
        // from an earlier read.
        Assert.Same(a.Material, a.Material);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void A_copy_of_an_object_shares_the_instance_until_it_writes_its_own()
    {
        var a = Renderer(new Material("Marker") { Color = Color.Green });
        a.Material.Color = Color.Yellow;
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;

        // The clone starts out pointing at the very material a owns. Its first read of Material
        // must make a new one, or the blue written below would recolour a as well.
        Assert.Same(a.SharedMaterial, copy.SharedMaterial);
        copy.Material.Color = Color.Blue;
        Assert.Equal(Color.Yellow, a.Material.Color);
        Assert.Equal(Color.Blue, copy.Material.Color);
    }

    [Fact]
    public void Named_colour_properties_map_onto_the_material()
    {
        var m = new Material();
        // The first two names write to the Color and EmissionColor properties, while _Tint is kept
        // under its own name. Reading a name that was not set gives black instead of failing, so
        // HasProperty is what tells the two cases apart.
        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", Color.White);
        m.SetColor("_Tint", Color.Cyan);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.White, m.EmissionColor);
        Assert.Equal(Color.Cyan, m.GetColor("_Tint"));
        Assert.Equal(Color.Black, m.GetColor("_Missing"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Missing"));
        // The copy needs named colours of its own: red written to it must leave the cyan in m.
        var copy = new Material(m);
        copy.SetColor("_Tint", Color.Red);
        Assert.Equal(Color.Cyan, m.GetColor("_Tint"));
        Assert.True(new Material { Color = new Color(1, 1, 1, 0.5f) }.IsTransparent);
    }

    [Fact]
    public void Quality_levels_have_their_names_and_indices_and_change_what_is_spent()
    {
        Assert.Equal(new[] { "Low", "Medium", "High", "Mobile", "Ultra" }, QualitySettings.Names);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(3, QualitySettings.IndexOf("Mobile"));
        Assert.Equal(-1, QualitySettings.IndexOf("Cinematic"));

        // By the order of the names above, level 0 is Low and level 4 is Ultra.
        QualitySettings.SetQualityLevel(0);
        var low = QualitySettings.Current;
        QualitySettings.SetQualityLevel(4);
        var ultra = QualitySettings.Current;
        Assert.Equal("Ultra", ultra.Name);
        Assert.True(low.ResolutionScale < ultra.ResolutionScale);
        Assert.True(low.PixelLightCount < ultra.PixelLightCount);
        Assert.True(ultra.AntiAliasing > 0);

        // Levels out of range are clamped to the nearest end and not rejected: 99 gives 4 and -3
        // gives 0.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(4, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        // Each world starts again from the default level.
        World.CreateNew();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Render_settings_start_from_defaults_in_each_world_and_the_sky_tint_is_the_sky_material()
    {
        RenderSettings.Fog = true;
        // A negative density is stored as 0.
        RenderSettings.FogDensity = -1f;
        Assert.Equal(0f, RenderSettings.FogDensity);
        RenderSettings.SkyTint = Color.Red;
        Assert.Equal(Color.Red, RenderSettings.Skybox!.GetColor("_Tint"));
        // The same link tested from the other side: SkyTint and the skybox's _Tint are one value,
        // so a change through either shows in both.
        RenderSettings.Skybox!.SetColor("_Tint", Color.Blue);
        Assert.Equal(Color.Blue, RenderSettings.SkyTint);

        World.CreateNew();
        Assert.False(RenderSettings.Fog);
        Assert.NotEqual(Color.Blue, RenderSettings.SkyTint);
    }

    [Fact]
    public void The_engine_answers_primitive_texture_and_material_names()
    {
        var cube = Assets.Get<Mesh>("cube");
        Assert.NotNull(cube);
        Assert.Same(cube, Assets.Get<Mesh>("cube"));
        Assert.Equal(new Vector3(1, 1, 1), cube!.Bounds.Size);
        var wood = Assets.Get<Texture>("wood");
        Assert.NotNull(wood);
        Assert.True(wood!.Version > 0, "generated textures are marked for upload");
        // The material has to refer to the same texture object that Assets hands out, not to a
        // second copy of the picture.
        Assert.Same(wood, Assets.Get<Material>("wood")!.MainTexture);
        Assert.Equal(new Color(1, 0, 0, 1), Assets.Get<Material>("red")!.Color);
        // The type asked for is part of the lookup: wood exists as a texture and as a material,
        // yet as a mesh it gives null.
        Assert.Null(Assets.Get<Mesh>("wood"));
        Assert.Null(Assets.Get<Texture>("no-such-texture"));
    }

    [Fact]
    public void Bilinear_samples_blend_neighbours_and_v_runs_from_the_bottom()
    {
        var t = new Texture(2, 2) { WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.Red);   // top left
        t.SetPixel(1, 0, Color.Red);
        t.SetPixel(0, 1, Color.Blue);  // bottom row
        t.SetPixel(1, 1, Color.Blue);
        // Pixel centres of a 2 by 2 texture lie at 0.25 and 0.75, so these two samples hit one
        // pixel without blending. SetPixel counts rows from the top but v from the bottom, so v
        // 0.25 reads row 1, the blue one. The sample at 0.5, 0.5 below weighs all four pixels
        // equally, giving half red and half blue.
        Assert.Equal(Color.Blue, t.GetPixelBilinear(0.25f, 0.25f));
        Assert.Equal(Color.Red, t.GetPixelBilinear(0.75f, 0.75f));
        var mid = t.GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal(0.5f, mid.R, 3);
        Assert.Equal(0.5f, mid.B, 3);
        // A colour ramp read along x at v = 0.
        var ramp = TextureGenerator.Ramp(new[] { Color.Black, Color.White }, 11);
        // Of 11 steps from black to white the middle one has index 5 and value 5 / 10 = 0.5. Exact
        // white at u = 1 shows that the right edge does not wrap round and blend with the black
        // end.
        Assert.Equal(0.5f, ramp.GetPixelBilinear(0.5f, 0f).R, 2);
        Assert.Equal(Color.White, ramp.GetPixelBilinear(1f, 0f));
    }
}
