using System.Security.Cryptography;
using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class GeneratedTextureTests
{
    // Digests of the pictures as first made, one row after another on one thread: the makers run
    // spread over the cores now, and must still draw exactly these.
    public static TheoryData<string, string> Pictures => new()
    {
        { "wood", "05F827B57174DA4E" }, { "wallpaper", "73BA29D52BEBB7EC" }, { "tiles", "B7DA407406E7B0AE" },
        { "stone", "2E29AAC6B9CC4D09" }, { "brick", "C917E434DBF55DA8" }, { "concrete", "6C1737FDCD778AF0" },
        { "noise", "9684D157FF4E2F9A" }, { "grid", "EB52FFE8289B6C55" }, { "checker", "AA61D8B680EE92E2" },
        { "grass", "17D0B0DEA8C90F58" },
    };

    // Made directly, and as content gets it by name: painted on a worker, waited for at first look.
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_named_texture_comes_out_pixel_for_pixel_as_it_always_has(string name, string digest)
    {
        var direct = TextureGenerator.Named[name]();
        var byName = Assets.Get<Texture>(name)!;
        foreach (var t in new[] { direct, byName })
        {
            var bytes = new byte[t.Pixels.Length * 16];
            Buffer.BlockCopy(t.Pixels.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), 0, bytes, 0, bytes.Length);
            Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(bytes))[..16]);
        }
        Assert.Equal((direct.Width, direct.Height, direct.FilterMode, direct.WrapMode, direct.Version),
            (byName.Width, byName.Height, byName.FilterMode, byName.WrapMode, byName.Version));
    }

    [Fact]
    public void A_texture_made_on_a_worker_keeps_what_is_set_on_it_and_a_failed_maker_fails_at_first_look()
    {
        var made = Texture.Made(() => new Texture(8, 4) { WrapMode = TextureWrapMode.Clamp });
        made.FilterMode = FilterMode.Point;
        made.SetPixel(7, 3, Color.Red);
        made.Apply();
        Assert.Equal((8, 4, FilterMode.Point, TextureWrapMode.Clamp, 1), (made.Width, made.Height, made.FilterMode, made.WrapMode, made.Version));
        Assert.Equal(Color.Red, made.GetPixel(7, 3));

        var failed = Texture.Made(() => throw new InvalidOperationException("no paint"));
        Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => failed.Width).Message);
    }
}
