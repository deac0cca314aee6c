using Xunit;

namespace Rivoreva.Engine.Tests.Rendering;

public class MipmapTests
{
    [Fact]
    public void A_level_pixel_is_the_rounded_mean_of_its_block_and_a_one_pixel_side_stays_one()
    {
        // 2x2 -> 1x1: the mean of four, rounded to nearest.
        byte[] square =
        {
            0, 10, 255, 255,   100, 20, 255, 255,
            0, 30, 255, 255,   101, 40, 255, 255,
            0, 0, 0, 0,
        };
        GpuCache.Downsample(square, 0, 2, 2, 16, 1, 1);
        Assert.Equal(new byte[] { 50, 25, 255, 255 }, square[16..20]);

        // 1x2 -> 1x1: the single column stands for both of its halves.
        byte[] column = { 40, 0, 0, 255,   81, 0, 0, 255,   0, 0, 0, 0 };
        GpuCache.Downsample(column, 0, 1, 2, 8, 1, 1);
        Assert.Equal(new byte[] { 61, 0, 0, 255 }, column[8..12]);
    }
}
