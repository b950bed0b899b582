/*
 * Paints a cat's face and packs it into a StickerDesign. Create works back to front on one
 * StickerPainter, so later calls cover earlier ones. Eyes and Mouth also return values that go
 * into the design beside the finished body. Paired features mirror about x = 256, so their x
 * values add up to 512.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A round ginger cat face with pink ears and whiskers.</summary>
internal static class CatSticker
{
    private static readonly Color Fur = Color.FromHex("#FFA64D");
    private static readonly Color Muzzle = Color.FromHex("#FFE7C7");
    private static readonly Color Stripe = Color.FromHex("#E9812E");
    private static readonly Color InnerEar = Color.FromHex("#FFB3C1");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        Vector2[] leftEar = [new(70, 250), new(92, 52), new(240, 150)];
        Vector2[] rightEar = [new(442, 250), new(420, 52), new(272, 150)];
        var head = Shapes.Ellipse(new Vector2(256, 290), 196, 168);
        // Ears and head are merged to be shaded as one silhouette; head stays a path of its own
        // because it also bounds the markings below.
        p.Shaded(Path2D.Combine(Shapes.RoundedPolygon(leftEar, 34), Shapes.RoundedPolygon(rightEar, 34), head), Fur, 16);
        p.Flat(Shapes.RoundedPolygon([new(104, 196), new(112, 100), new(190, 158)], 20), InnerEar);
        p.Flat(Shapes.RoundedPolygon([new(408, 196), new(400, 100), new(322, 158)], 20), InnerEar);

        p.Inside(head, () =>
        {
            // The stripes start at y 116, above the head's top of 290 - 168 = 122, so Inside trims
            // them along the forehead.
            p.Line([new(226, 116), new(226, 150)], 15, Stripe);
            p.Line([new(256, 116), new(256, 168)], 15, Stripe);
            p.Line([new(286, 116), new(286, 150)], 15, Stripe);
            p.Flat(Shapes.Ellipse(new Vector2(212, 360), 66, 54), Muzzle);
            p.Flat(Shapes.Ellipse(new Vector2(300, 360), 66, 54), Muzzle);
        });
        p.Flat(Shapes.Ellipse(new Vector2(150, 178), 30, 16, -0.6f), Ink.Shine);

        // The sizes 36 and 19 are repeated in the Reach call at the end; change them together.
        var pupils = FaceParts.Eyes(p, new Vector2(178, 270), new Vector2(334, 270), 36, 19);
        p.Cheek(new Vector2(132, 336), 24, 14);
        p.Cheek(new Vector2(380, 336), 24, 14);
        p.Shape(Shapes.RoundedPolygon([new(232, 318), new(280, 318), new(256, 342)], 9), Ink.Coral, 4);
        foreach (var (y, tilt) in new[] { (352f, -14f), (374f, 0f), (396f, 14f) })
        {
            // The outer end takes 2.2 times the tilt, so the whiskers fan out: the top row rises
            // from 338 to about 321.
            p.Line([new(116, y + tilt), new(40, y + tilt * 2.2f)], 6);
            p.Line([new(396, y + tilt), new(472, y + tilt * 2.2f)], 6);
        }
        var mouth = FaceParts.Mouth(p, new Vector2(256, 380), 70, 50);
        return new StickerDesign("cat", "Cat", p.Finish("body"), pupils, mouth, [])
        {
            PupilReach = FaceParts.Reach(p, 36, 19),
        };
    }
}
