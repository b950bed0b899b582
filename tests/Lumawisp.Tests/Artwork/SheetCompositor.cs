/*
 * Draws a sticker design in software, so tests can produce a picture without the app's renderer.
 * DrawSticker converts positions from sticker units to sheet pixels and paints the parts from back
 * to front. DrawPart walks the sheet pixels a part may touch, averages several texture lookups for
 * each and blends the result. The lookups and their sum stay premultiplied; only the finished
 * average is turned back into straight alpha.
 */
using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Artwork;

/// <summary>Places sticker parts on a preview canvas the way the app shows them: centred at their positions, scaled.</summary>
internal sealed class SheetCompositor(RgbaCanvas sheet)
{
    // Subsamples a side per sheet pixel: smooth when shrinking a 512-pixel body to a thumbnail.
    private const int Taps = 3;

    /// <summary>Draws a sticker with its centre at <paramref name="centre"/>, <paramref name="pixelsPerUnit"/> sheet pixels to a unit.</summary>
    public void DrawSticker(StickerDesign design, Vector2 centre, float pixelsPerUnit, Vector2 mouthScale, Vector2 pupilShift)
    {
        // Sticker units run upwards and sheet rows downwards, so Y is negated: with the centre at
        // (650, 390) and 40 pixels per unit, local (1, 2) lands on (690, 310).
        Vector2 ToSheet(Vector2 local) => centre + new Vector2(local.X, -local.Y) * pixelsPerUnit;
        // The arms go first, so the body hides their roots; pupils and mouth must follow the body
        // or it would cover them.
        foreach (var arm in design.Arms)
        {
            sheet.Stroke([ToSheet(arm.Root), ToSheet(arm.End)], arm.Thickness * pixelsPerUnit, arm.Color);
        }
        DrawPart(design.Body, ToSheet(design.Body.Position), pixelsPerUnit, Vector2.One);
        foreach (var pupil in design.Pupils) DrawPart(pupil, ToSheet(pupil.Position + pupilShift), pixelsPerUnit, Vector2.One);
        if (design.Mouth is { } mouth) DrawPart(mouth, ToSheet(mouth.Position), pixelsPerUnit, mouthScale);
    }

    private void DrawPart(StickerPart part, Vector2 centre, float pixelsPerUnit, Vector2 scale)
    {
        var texture = part.Texture;
        // Size of one texel on the sheet, per axis: a texture with 100 pixels per unit shown at 40
        // gives 0.4, and the mouth's scale can squash one axis more than the other.
        var perTexel = pixelsPerUnit / part.PixelsPerUnit * scale;
        var half = new Vector2(texture.Width, texture.Height) * perTexel / 2f;
        // The bounds are rounded outwards to include pixels the part covers only partly; lookups
        // beyond the texture add nothing to them.
        var x0 = (int)MathF.Floor(centre.X - half.X);
        var x1 = (int)MathF.Ceiling(centre.X + half.X);
        var y0 = (int)MathF.Floor(centre.Y - half.Y);
        var y1 = (int)MathF.Ceiling(centre.Y + half.Y);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Taps; sy++)
                {
                    for (var sx = 0; sx < Taps; sx++)
                    {
                        // The samples sit in the middle of a 3 by 3 grid within the pixel, at 1/6,
                        // 1/2 and 5/6.
                        var p = new Vector2(x + (sx + 0.5f) / Taps, y + (sy + 0.5f) / Taps);
                        // Measures from the part's top left corner and divides by the texel size,
                        // which gives a position in texture pixels.
                        sum += Premultiplied(texture, (p - centre + half) / perTexel);
                    }
                }
                sum /= Taps * Taps;
                // Skips empty pixels, which also keeps the division by alpha below away from zero.
                if (sum.W <= 0f) continue;
                sheet.BlendPixel(x, y, new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W), 1f);
            }
        }
    }

    // Bilinear lookup in premultiplied form, so transparent texels do not darken edges.
    private static Vector4 Premultiplied(Texture2D texture, Vector2 texel)
    {
        // Texel centres lie at halves, so position 2.5 must read texel 2 alone; taking off the
        // half makes the blend weight zero there.
        var fx = texel.X - 0.5f;
        var fy = texel.Y - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = fx - ix;
        var ty = fy - iy;
        return Vector4.Lerp(
            Vector4.Lerp(Texel(texture, ix, iy), Texel(texture, ix + 1, iy), tx),
            Vector4.Lerp(Texel(texture, ix, iy + 1), Texel(texture, ix + 1, iy + 1), tx),
            ty);
    }

    private static Vector4 Texel(Texture2D texture, int x, int y)
    {
        // As unsigned numbers negative indexes become huge, so one comparison per axis rejects
        // both sides. Outside counts as transparent, which fades the part's edge.
        if ((uint)x >= (uint)texture.Width || (uint)y >= (uint)texture.Height) return Vector4.Zero;
        var i = (y * texture.Width + x) * 4;
        var p = texture.Pixels;
        var a = p[i + 3] / 255f;
        return new Vector4(p[i] / 255f * a, p[i + 1] / 255f * a, p[i + 2] / 255f * a, a);
    }
}
