/*
 * Paints a fish facing left, with its bubbles, on one StickerPainter. Tail and top fin come first
 * so that the body hides their roots, and stripes, side fin and face go on top. The eye is painted
 * into the body, so the design gets no pupils or mouth.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A striped orange fish blowing bubbles.</summary>
internal static class FishSticker
{
    private static readonly Color Scales = Color.FromHex("#FF9A3D");
    private static readonly Color Fin = Color.FromHex("#FF6B5B");
    private static readonly Color Bubble = Color.FromHex("#CDEFFF");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 384);
        // The tail's front corner at x 360 lies well inside the body, which reaches 232 + 186 =
        // 418, so no gap shows.
        p.Shaded(Shapes.RoundedPolygon([new(360, 200), new(476, 96), new(480, 300)], 30), Fin, 10);
        p.Shaded(Shapes.RoundedPolygon([new(170, 110), new(230, 52), new(300, 110)], 20), Fin, 8);
        var body = Shapes.Ellipse(new Vector2(232, 204), 186, 120);
        p.Shaded(body, Scales, 18);
        p.Inside(body, () =>
        {
            // Angles around pi point left, so each stripe bulges towards the head, this one as far
            // as x = 420 - 150 = 270.
            p.Line(Shapes.ArcPoints(new Vector2(420, 204), 150, MathF.PI * 0.8f, MathF.PI * 1.2f), 22, Ink.Paper);
            // This stripe ends near (359, 204 ± 88), right on the body's edge, and Inside cuts off
            // what its width would spill.
            p.Line(Shapes.ArcPoints(new Vector2(480, 204), 150, MathF.PI * 0.8f, MathF.PI * 1.2f), 22, Ink.Paper);
        });
        p.Shaded(Shapes.Ellipse(new Vector2(228, 268), 40, 22, 0.5f), Fin, 6);
        p.Flat(Shapes.Ellipse(new Vector2(150, 138), 34, 14, -0.45f), Ink.Shine);
        p.EyeWhite(new Vector2(130, 188), 32);
        p.Flat(Shapes.Circle(new Vector2(124, 192), 17), Ink.Line);
        p.Flat(Shapes.Circle(new Vector2(118, 184), 6), Ink.Paper);
        // With y downwards, 0.1 pi to 0.8 pi passes through the lowest point of the circle, which
        // makes a smile.
        p.Line(Shapes.ArcPoints(new Vector2(80, 232), 22, MathF.PI * 0.1f, MathF.PI * 0.8f), 7);
        p.Shape(Shapes.Circle(new Vector2(58, 110), 22), Bubble, 5);
        p.Shape(Shapes.Circle(new Vector2(92, 62), 14), Bubble, 5);
        p.Flat(Shapes.Circle(new Vector2(52, 103), 6), Ink.Paper);
        return new StickerDesign("fish", "Fish", p.Finish("body"), [], null, []);
    }
}
