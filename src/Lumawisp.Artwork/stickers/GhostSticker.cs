/*
 * Paints a ghost whose outline is built by hand, then adds a face and two arms. The arms are not
 * painted: their pixel points and thickness are converted to the painter's units and passed to the
 * design. Pairs mirror about x = 224, half the canvas width.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A friendly little ghost with a wavy hem and floppy arms.</summary>
internal static class GhostSticker
{
    private static readonly Color Sheet = Color.FromHex("#F7F5FF");
    private static readonly Color Limb = Color.FromHex("#B9AEEC");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(448, 512);
        const float left = 76f;
        const float right = 372f;
        const float shoulder = 200f;
        const float hem = 428f;
        // Starts at the left shoulder and runs clockwise. The dome's controls at y 30 lift it only
        // to 200 - 0.75 * 170 = 72.5.
        var builder = new PathBuilder()
            .MoveTo(left, shoulder)
            .CubicTo(new(left, 30), new(right, 30), new(right, shoulder))
            .LineTo(right, hem);
        // Three scallops along the hem, each bulging downwards.
        var width = (right - left) / 3f;
        // Goes right to left to carry on from the right side. Each scallop dips to 428 + 0.75 * 62
        // = 474.5, and the last ends at the left edge, where closing the shape draws the left
        // side.
        for (var i = 0; i < 3; i++)
        {
            var x0 = right - i * width;
            var x1 = x0 - width;
            builder.CubicTo(new(x0 - width * 0.1f, hem + 62), new(x1 + width * 0.1f, hem + 62), new(x1, hem));
        }
        var body = builder.Build().Clockwise();
        p.Shaded(body, Sheet, 20);
        p.Flat(Shapes.Ellipse(new Vector2(132, 150), 30, 16, -0.9f), Ink.Shine.WithAlpha(0.9f));

        // The sizes 32 and 17 must match those in the Reach call below.
        var pupils = FaceParts.Eyes(p, new Vector2(172, 220), new Vector2(276, 220), 32, 17);
        p.Cheek(new Vector2(140, 278), 22, 13);
        p.Cheek(new Vector2(308, 278), 22, 13);
        var mouth = FaceParts.Mouth(p, new Vector2(224, 300), 64, 56);

        var thickness = p.ToUnits(22);
        ArmDesign[] arms =
        [
            new(p.ToLocal(new(84, 290)), p.ToLocal(new(40, 380)), Limb, thickness),
            new(p.ToLocal(new(364, 290)), p.ToLocal(new(408, 380)), Limb, thickness),
        ];
        return new StickerDesign("ghost", "Ghost", p.Finish("body"), pupils, mouth, arms)
        {
            PupilReach = FaceParts.Reach(p, 32, 17),
        };
    }
}
