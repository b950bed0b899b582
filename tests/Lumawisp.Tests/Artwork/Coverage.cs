using Lumawisp.Artwork.Raster;

namespace Lumawisp.Tests.Artwork;

/// <summary>Measures painted results: total alpha is the covered area in pixels.</summary>
internal static class Coverage
{
    public static float Area(RgbaCanvas canvas)
    {
        var sum = 0f;
        for (var i = 3; i < canvas.Pixels.Length; i += 4) sum += canvas.Pixels[i] / 255f;
        return sum;
    }

    public static float Column(RgbaCanvas canvas, int x)
    {
        var sum = 0f;
        for (var y = 0; y < canvas.Height; y++) sum += canvas.AlphaAt(x, y);
        return sum;
    }
}
