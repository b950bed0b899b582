/*
 * Paints a crown back to front: balls, body, band, gems, then highlights. Everything goes onto one
 * StickerPainter, and the design carries no face or arms. Left and right mirror about x = 256.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A golden crown with three gems.</summary>
internal static class CrownSticker
{
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Band = Color.FromHex("#F2A921");
    private static readonly Color Ruby = Color.FromHex("#FF5573");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 400);
        // Holds the two valleys as well as the three peaks, so five balls are drawn. The crown
        // outline below repeats these points, so edit both lists together.
        Vector2[] tips = [new(56, 96), new(150, 180), new(256, 60), new(362, 180), new(456, 96)];
        // Lifted by 18 with radius 22, a ball reaches 4 pixels below its point; the crown painted
        // next lies on top where they meet.
        foreach (var tip in tips) p.Shaded(Shapes.Circle(tip - new Vector2(0, 18), 22), Gold, 6);
        var crown = Shapes.RoundedPolygon(
            [new(80, 350), new(56, 96), new(150, 180), new(256, 60), new(362, 180), new(456, 96), new(432, 350)], 16);
        p.Shaded(crown, Gold, 20);
        // Reaches down to 270 + 84 = 354, past the crown's foot at 350, and has its middle at 312,
        // where the gems are centred.
        var band = Shapes.RoundedRect(66, 270, 380, 84, 20);
        p.Shaded(band, Band, 10);
        p.Shape(Shapes.Ellipse(new Vector2(256, 312), 30, 24), Ruby, 5);
        p.Shape(Shapes.RoundedPolygon([new(150, 290), new(172, 312), new(150, 334), new(128, 312)], 6), Ink.Sky, 5);
        p.Shape(Shapes.RoundedPolygon([new(362, 290), new(384, 312), new(362, 334), new(340, 312)], 6), Ink.Leaf, 5);
        p.Flat(Shapes.Ellipse(new Vector2(248, 304), 10, 6, -0.6f), Ink.Shine);
        p.Flat(Shapes.Ellipse(new Vector2(128, 200), 12, 40, -0.2f), Ink.Shine);
        return new StickerDesign("crown", "Crown", p.Finish("body"), [], null, []);
    }
}
