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

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_named_texture_comes_out_pixel_for_pixel_as_it_always_has(string name, string digest)
    {
        var t = TextureGenerator.Named[name]();
        var bytes = new byte[t.Pixels.Length * 16];
        Buffer.BlockCopy(t.Pixels.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), 0, bytes, 0, bytes.Length);
        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(bytes))[..16]);
    }
}
