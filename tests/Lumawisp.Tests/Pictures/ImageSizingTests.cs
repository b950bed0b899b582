/*
 * Checks the size ImageSizing.CustomSticker computes for wide, tall, square, small and extremely
 * thin pictures.
 */
using Lumawisp.Pictures;

namespace Lumawisp.Tests.Pictures;

public sealed class ImageSizingTests
{
    /// <summary>
    /// For 1024 × 3 the height is 1.5, rounded to 2; for 3072 × 3 it is 0.5, which rounds to 0 and
    /// is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 512, 256)]
    [InlineData(1000, 2000, 256, 512)]
    [InlineData(700, 700, 512, 512)]
    [InlineData(300, 200, 512, 341)]
    [InlineData(1024, 3, 512, 2)]
    [InlineData(3072, 3, 512, 0 + 1)]
    [InlineData(100, 50, 512, 256)]
    public void A_custom_sticker_has_its_longer_side_at_512_and_the_other_rounded_half_to_even(int w, int h, int ew, int eh)
    {
        Assert.Equal((ew, eh), ImageSizing.CustomSticker(w, h));
    }
}
