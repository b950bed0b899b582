using System.Numerics;
using System.Runtime.CompilerServices;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Raster;

/// <summary>The finish of a cut-out sticker: a band of paper around the art's silhouette and a soft shadow beneath.</summary>
public static class StickerBorder
{
    /// <summary>
    /// A new canvas of the same size: the shadow, then the border <paramref name="borderWidth"/> pixels wide,
    /// then the art. Leave a margin of about border + shadow blur + offset around the art.
    /// </summary>
    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RgbaCanvas Apply(RgbaCanvas art, float borderWidth, Color borderColor, Vector2 shadowOffset, int shadowBlur, Color shadowColor)
    {
        ArgumentNullException.ThrowIfNull(art);
        var w = art.Width;
        var h = art.Height;
        var inside = new bool[w * h];
        for (var i = 0; i < inside.Length; i++) inside[i] = art.Pixels[i * 4 + 3] >= 128;
        var distances = DistanceTransform.Squared(inside, w, h);
        var band = new float[w * h];
        // The band reaches borderWidth past the silhouette, with a one-pixel soft edge.
        for (var i = 0; i < band.Length; i++) band[i] = Math.Clamp(borderWidth + 0.5f - MathF.Sqrt(distances[i]), 0f, 1f);

        var result = new RgbaCanvas(w, h);
        if (shadowColor.A > 0f)
        {
            var shadow = BoxBlur.Soften(band, w, h, shadowBlur);
            var dx = (int)MathF.Round(shadowOffset.X);
            var dy = (int)MathF.Round(shadowOffset.Y);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var sx = x - dx;
                    var sy = y - dy;
                    if ((uint)sx >= (uint)w || (uint)sy >= (uint)h) continue;
                    var s = shadow[sy * w + sx];
                    if (s > 0.002f) result.BlendPixel(x, y, shadowColor, s);
                }
            }
        }
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var b = band[y * w + x];
                if (b > 0f) result.BlendPixel(x, y, borderColor, b);
            }
        }
        result.Draw(art, 0, 0);
        return result;
    }
}
