/*
 * Paints the rainbow back to front with one StickerPainter: a wide underlay arc, six bands over
 * it, a shine stroke and last the clouds that cover the arc's ends. The order of the calls is
 * therefore part of the picture. The design has no eyes, mouth or arms.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A six-band rainbow resting on two clouds.</summary>
internal static class RainbowSticker
{
    private static readonly string[] s_bands = ["#FF6B6B", "#FFA94D", "#FFD43B", "#69DB7C", "#4DABF7", "#9775FA"];
    private static readonly Color Puff = Color.FromHex("#FBFDFF");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 340);
        var centre = new Vector2(256, 262);
        const float band = 25f;
        const float outer = 222f;
        var inner = outer - band * s_bands.Length;
        // Flat band ends, hidden in the clouds; round caps would poke out below them.
        p.Inside(Shapes.Rect(0, 0, 512, centre.Y + 2), () =>
        {
            // A single stroke under all bands: its middle radius is (222 + 72) / 2 = 147 and its
            // width 150 plus one outline on each side, so a rim shows around the bands.
            p.Line(Shapes.ArcPoints(centre, (outer + inner) / 2f, MathF.PI * 0.9f, MathF.Tau * 1.05f), outer - inner + StickerPainter.OutlineWidth * 2f);
            for (var i = 0; i < s_bands.Length; i++)
            {
                // The middle of band i: 209.5 for the first, 84.5 for the last. The extra unit of
                // width makes neighbours overlap, which hides seams.
                var r = outer - band * (i + 0.5f);
                p.Line(Shapes.ArcPoints(centre, r, MathF.PI * 0.9f, MathF.Tau * 1.05f), band + 1f, Color.FromHex(s_bands[i]));
            }
        });
        p.Line(Shapes.ArcPoints(centre, outer - band * 0.5f, MathF.PI * 1.18f, MathF.PI * 1.32f), 8, Ink.Shine);
        p.Shaded(CloudShape.Create(110, 304, 160), Puff, 12);
        p.Shaded(CloudShape.Create(402, 304, 160), Puff, 12);
        return new StickerDesign("rainbow", "Rainbow", p.Finish("body"), [], null, []);
    }
}
