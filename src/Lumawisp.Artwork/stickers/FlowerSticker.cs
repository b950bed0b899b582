/*
 * Paints a flower from back to front: stem, leaves, petals, heart and seeds. Each layer hides the
 * loose ends of the one before, so the order of the calls matters. The result is a design with a
 * body only.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A pink daisy on a green stem with two leaves.</summary>
internal static class FlowerSticker
{
    private static readonly Color Petal = Color.FromHex("#FF8FB8");
    private static readonly Color Heart = Color.FromHex("#FFCB3D");
    private static readonly Color Seed = Color.FromHex("#F0A030");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(448, 512);
        var stem = new[] { new Vector2(224, 240), new(222, 330), new(228, 410), new(224, 484) };
        // The wide pass leaves a rim of (38 - 22) / 2 = 8 pixels on each side of the green one, so
        // it has to come first.
        p.Line(stem, 38);
        p.Line(stem, 22, Ink.Leaf);
        p.Shaded(Shapes.Ellipse(new Vector2(158, 400), 62, 26, -0.5f), Ink.Leaf, 8);
        p.Shaded(Shapes.Ellipse(new Vector2(292, 372), 62, 26, 0.5f), Ink.Leaf, 8);
        p.Line([new(120, 420), new(200, 384)], 5, PainterDarker(Ink.Leaf));
        p.Line([new(330, 392), new(250, 356)], 5, PainterDarker(Ink.Leaf));

        var centre = new Vector2(224, 196);
        var petals = new List<Path2D>();
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6 - MathF.PI / 2;
            // Turning each ellipse by its own angle points its long axis outwards. A petal runs
            // from 104 - 76 = 28 to 180 pixels from the centre, and the heart of radius 66 covers
            // the inner ends.
            petals.Add(Shapes.Ellipse(centre + 104 * new Vector2(MathF.Cos(a), MathF.Sin(a)), 76, 58, a));
        }
        // Merged, the six overlapping petals are shaded as one bloom.
        p.Shaded(Path2D.Combine([.. petals]), Petal, 14);
        p.Shaded(Shapes.Circle(centre, 66), Heart, 12);
        foreach (var d in new Vector2[] { new(-22, -16), new(18, -22), new(24, 14), new(-14, 22), new(2, -2) })
        {
            p.Flat(Shapes.Circle(centre + d, 6), Seed);
        }
        p.Flat(Shapes.Ellipse(new Vector2(120, 100), 26, 13, -0.7f), Ink.Shine);
        return new StickerDesign("flower", "Flower", p.Finish("body"), [], null, []);
    }

    private static Color PainterDarker(Color c) => StickerPainter.Darker(StickerPainter.Darker(c));
}
