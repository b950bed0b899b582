/*
 * Paints the rocket from back to front on one canvas: flame, fins, nozzle, hull, then the window
 * and highlights. Each part hides the joints of those before it, so moving a call changes what is
 * covered. Shapes are given as offsets from the middle line cx, which keeps the two sides
 * mirrored. The design has no face or arms.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A white rocket with coral fins, a round window and a flame.</summary>
internal static class RocketSticker
{
    private static readonly Color Hull = Color.FromHex("#F4F6FB");
    private static readonly Color Flame = Color.FromHex("#FFB627");
    private static readonly Color FlameCore = Color.FromHex("#FFE58A");
    private static readonly Color Rim = Color.FromHex("#A9B6C8");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(352, 512);
        const float cx = 176f;
        // The flame's flat top at y 392 lies behind the nozzle, which covers y 370 to 408.
        var flame = new PathBuilder()
            .MoveTo(cx - 44, 392)
            .CubicTo(new(cx - 50, 430), new(cx - 20, 470), new(cx, 488))
            .CubicTo(new(cx + 20, 470), new(cx + 50, 430), new(cx + 44, 392))
            .Build().Clockwise();
        p.Shape(flame, Flame);
        p.Flat(Shapes.Ellipse(new Vector2(cx, 420), 20, 36), FlameCore);

        // Both fins are combined into one path, so one call shades them alike. Their inner corners
        // lie under the hull, which is painted later.
        p.Shaded(Path2D.Combine(
            Shapes.RoundedPolygon([new(cx - 62, 250), new(cx - 126, 330), new(cx - 118, 410), new(cx - 50, 372)], 18),
            Shapes.RoundedPolygon([new(cx + 62, 250), new(cx + 126, 330), new(cx + 118, 410), new(cx + 50, 372)], 18)), Ink.Coral, 10);
        p.Shaded(Shapes.RoundedRect(cx - 52, 370, 104, 38, 12), Rim, 6);

        var hull = new PathBuilder()
            .MoveTo(cx, 30)
            .CubicTo(new(cx + 70, 70), new(cx + 92, 180), new(cx + 80, 384))
            .LineTo(cx - 80, 384)
            .CubicTo(new(cx - 92, 180), new(cx - 70, 70), new(cx, 30))
            .Build().Clockwise();
        p.Shaded(hull, Hull, 18);
        // Clipping to the hull lets a plain rectangle colour the nose: it is 200 wide, more than
        // the hull, and only its part inside the curve shows. The line at y 112 closes the
        // coloured area's lower edge.
        p.Inside(hull, () =>
        {
            p.Flat(Shapes.Rect(cx - 100, 20, 200, 92), Ink.Coral);
            p.Line([new(cx - 100, 112), new(cx + 100, 112)], 12);
        });
        p.Line([new(cx - 80, 300), new(cx + 80, 300)], 10, Rim);
        // The window is two discs on one centre: radius 50 for the rim and 34 for the glass leave
        // a ring 16 wide.
        p.Shape(Shapes.Circle(new Vector2(cx, 200), 50), Rim, 7);
        p.Shaded(Shapes.Circle(new Vector2(cx, 200), 34), Ink.Sky, 10);
        p.Flat(Shapes.Ellipse(new Vector2(cx - 12, 188), 12, 7, -0.7f), Ink.Shine);
        p.Flat(Shapes.Ellipse(new Vector2(cx - 40, 150), 10, 36, 0.12f), Ink.Shine);
        return new StickerDesign("rocket", "Rocket", p.Finish("body"), [], null, []);
    }
}
