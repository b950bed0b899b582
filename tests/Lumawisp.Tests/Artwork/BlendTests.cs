using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Artwork;

public sealed class BlendTests
{
    public static TheoryData<byte[], Color, float, byte[]> Cases => new()
    {
        // Over nothing the source shows as it is.
        { [0, 0, 0, 0], new Color(0, 0, 1, 1), 0.5f, [0, 0, 255, 128] },
        // Half over opaque mixes the colours half and half and stays opaque.
        { [255, 0, 0, 255], new Color(0, 0, 1, 1), 0.5f, [128, 0, 128, 255] },
        // The colour's own alpha multiplies the coverage.
        { [255, 255, 255, 255], new Color(0, 0, 0, 0.5f), 0.5f, [191, 191, 191, 255] },
        // Half over half: alpha 0.75, the colour weighted 2 : 1 towards the source.
        { [255, 0, 0, 128], new Color(0, 1, 0, 1), 0.5f, [85, 170, 0, 191] },
        // Full coverage of an opaque colour replaces the pixel.
        { [10, 20, 30, 200], new Color(1, 1, 1, 1), 1f, [255, 255, 255, 255] },
        // No coverage leaves the pixel untouched.
        { [10, 20, 30, 200], new Color(1, 1, 1, 1), 0f, [10, 20, 30, 200] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Source_over_blends_straight_alpha_pixels(byte[] before, Color color, float amount, byte[] after)
    {
        var pixels = (byte[])before.Clone();
        Blend.SourceOver(pixels, 0, color, amount);
        for (var i = 0; i < 4; i++) Assert.InRange(pixels[i], after[i] - 1, after[i] + 1);
    }
}
