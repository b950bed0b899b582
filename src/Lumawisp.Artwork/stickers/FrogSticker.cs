/*
 * Paints a frog and describes its two arms apart from the body. Feet go down before the
 * silhouette, which covers their upper part, and the face comes last. Pupils, mouth and arms are
 * handed to the design as separate values, the arms in the painter's local units. Pairs mirror
 * about x = 256.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A happy green frog with bulging eyes and swinging arms.</summary>
internal static class FrogSticker
{
    private static readonly Color Skin = Color.FromHex("#6CCB6F");
    private static readonly Color Belly = Color.FromHex("#D8F5C4");
    private static readonly Color Limb = Color.FromHex("#3E9A52");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        p.Shaded(Path2D.Combine(Shapes.Ellipse(new Vector2(150, 448), 62, 30), Shapes.Ellipse(new Vector2(362, 448), 62, 30)), Skin, 8);
        var body = Shapes.Ellipse(new Vector2(256, 318), 200, 148);
        var bumps = Path2D.Combine(Shapes.Circle(new Vector2(164, 168), 76), Shapes.Circle(new Vector2(348, 168), 76));
        // Body and eye bumps are shaded as one shape, while body alone serves to bound the belly.
        var silhouette = Path2D.Combine(body, bumps);
        p.Shaded(silhouette, Skin, 18);
        // The belly reaches y 420 + 92 = 512 but the body ends at 318 + 148 = 466, so Inside is
        // what keeps it off the feet.
        p.Inside(body, () => p.Flat(Shapes.Ellipse(new Vector2(256, 420), 132, 92), Belly));
        p.Flat(Shapes.Ellipse(new Vector2(118, 130), 26, 14, -0.8f), Ink.Shine);

        // Reach below takes the same 46 and 22, so keep the two calls in step.
        var pupils = FaceParts.Eyes(p, new Vector2(164, 170), new Vector2(348, 170), 46, 22);
        p.Cheek(new Vector2(130, 296), 28, 16);
        p.Cheek(new Vector2(382, 296), 28, 16);
        p.Flat(Shapes.Circle(new Vector2(236, 250), 5), Ink.Line);
        p.Flat(Shapes.Circle(new Vector2(276, 250), 5), Ink.Line);
        var mouth = FaceParts.Mouth(p, new Vector2(256, 310), 124, 70);

        var thickness = p.ToUnits(20);
        // Each arm's first point lies just inside the body's edge, which is near x 61 at this
        // height, so the arm joins without a gap.
        ArmDesign[] arms =
        [
            new(p.ToLocal(new(70, 350)), p.ToLocal(new(36, 460)), Limb, thickness),
            new(p.ToLocal(new(442, 350)), p.ToLocal(new(476, 460)), Limb, thickness),
        ];
        return new StickerDesign("frog", "Frog", p.Finish("body"), pupils, mouth, arms)
        {
            PupilReach = FaceParts.Reach(p, 46, 22),
        };
    }
}
