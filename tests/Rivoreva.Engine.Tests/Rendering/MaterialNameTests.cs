/*
 * Checks the form of textured material names: a texture name, then an optional tint and an
 * optional tiling, with null for a name that breaks it.
 */
using System.Numerics;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class MaterialNameTests
{
    [Fact]
    public void A_texture_material_takes_a_tint_and_a_tiling_after_its_name_and_one_name_is_one_material()
    {
        var paper = Assets.Get<Material>("wallpaper #C8B89A 3x2")!;
        Assert.Same(Assets.Get<Texture>("wallpaper"), paper.MainTexture);
        // C8 is 200, so red is 200 / 255 ≈ 0.784; 9A is 154, so blue is about 0.604.
        Assert.Equal(0xC8 / 255f, paper.Color.R, 3);
        Assert.Equal(0x9A / 255f, paper.Color.B, 3);
        Assert.Equal(new Vector2(3f, 2f), paper.TextureScale);
        Assert.Same(paper, Assets.Get<Material>("wallpaper #C8B89A 3x2"));
        Assert.Equal(new Vector2(0.5f, 4f), Assets.Get<Material>("tiles 0.5x4")!.TextureScale);
        Assert.Equal(Vector2.One, Assets.Get<Material>("wood red")!.TextureScale);
    }

    /// <summary>
    /// In turn: two tilings, digits that are not hexadecimal, a tiling of zero, an unknown texture,
    /// and two tints.
    /// </summary>
    [Theory]
    [InlineData("wallpaper #C8B89A 3x2 4x4")]
    [InlineData("wallpaper #ZZ0000")]
    [InlineData("wallpaper 0x2")]
    [InlineData("nosuchtexture #FF0000")]
    [InlineData("wood 3x2 #FF0000 red")]
    public void A_name_that_is_no_texture_tint_and_tiling_is_no_material(string name)
        => Assert.Null(Assets.Get<Material>(name));
}
