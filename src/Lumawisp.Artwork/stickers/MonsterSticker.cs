/*
 * Paints a monster and describes its arms apart from the body. Horns and feet go first so that the
 * body hides their roots; spots, highlight and face follow on top. Eyes and Mouth paint and also
 * return what the design needs beside the finished body. Apart from the spots and the highlight,
 * features mirror about x = 256.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A round purple monster with little horns, spots and long arms.</summary>
internal static class MonsterSticker
{
    private static readonly Color Fur = Color.FromHex("#A07BF5");
    private static readonly Color Spot = Color.FromHex("#8561E0");
    private static readonly Color Horn = Color.FromHex("#FFE08A");
    private static readonly Color Limb = Color.FromHex("#7452D6");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        // The horns' lower corners, such as (138, 150) and (212, 112), fall inside the body, so
        // only the points stick out.
        p.Shaded(Path2D.Combine(
            Shapes.RoundedPolygon([new(138, 150), new(108, 40), new(212, 112)], 18),
            Shapes.RoundedPolygon([new(374, 150), new(404, 40), new(300, 112)], 18)), Horn, 8);
        p.Shaded(Path2D.Combine(Shapes.Ellipse(new Vector2(188, 462), 50, 28), Shapes.Ellipse(new Vector2(324, 462), 50, 28)), Fur, 8);
        // Four curves, clockwise from the top. The controls on both sides of each joint lie nearly
        // in line with it, which keeps the outline smooth; moving one alone makes a kink.
        var body = new PathBuilder()
            .MoveTo(256, 92)
            .CubicTo(new(410, 92), new(452, 200), new(446, 300))
            .CubicTo(new(440, 420), new(360, 456), new(256, 456))
            .CubicTo(new(152, 456), new(72, 420), new(66, 300))
            .CubicTo(new(60, 200), new(102, 92), new(256, 92))
            .Build().Clockwise();
        p.Shaded(body, Fur, 18);
        // The spots now lie within the body, and Inside keeps one that is moved to the edge from
        // spilling over.
        p.Inside(body, () =>
        {
            p.Flat(Shapes.Circle(new Vector2(112, 330), 20), Spot);
            p.Flat(Shapes.Circle(new Vector2(140, 392), 12), Spot);
            p.Flat(Shapes.Circle(new Vector2(402, 350), 18), Spot);
            p.Flat(Shapes.Circle(new Vector2(312, 130), 14), Spot);
        });
        p.Flat(Shapes.Ellipse(new Vector2(150, 160), 30, 15, -0.8f), Ink.Shine);

        // Eye sizes 44 and 21 appear again in Reach below and have to agree.
        var pupils = FaceParts.Eyes(p, new Vector2(196, 236), new Vector2(316, 236), 44, 21);
        p.Cheek(new Vector2(156, 314), 24, 14);
        p.Cheek(new Vector2(356, 314), 24, 14);
        var mouth = FaceParts.Mouth(p, new Vector2(256, 336), 110, 70);

        var thickness = p.ToUnits(20);
        // Shoulders at x 76 and 436 sit about 7 pixels inside the body's edge, and the hands hang
        // outside it. ToLocal and ToUnits put points and thickness on the same scale.
        ArmDesign[] arms =
        [
            new(p.ToLocal(new(76, 330)), p.ToLocal(new(30, 440)), Limb, thickness),
            new(p.ToLocal(new(436, 330)), p.ToLocal(new(482, 440)), Limb, thickness),
        ];
        return new StickerDesign("monster", "Monster", p.Finish("body"), pupils, mouth, arms)
        {
            PupilReach = FaceParts.Reach(p, 44, 21),
        };
    }
}
