/*
 * Paints a ring of rays and a round face over it, then hands the pupils and mouth to the design as
 * separate parts beside the finished body.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A smiling sun with rounded rays.</summary>
internal static class SunSticker
{
    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        var c = new Vector2(256, 256);
        var rays = new List<Path2D>();
        for (var i = 0; i < 12; i++)
        {
            // Rays stand 30 degrees apart, and the first points up, as y grows downwards. Even
            // ones are longer and wider: 222 against 198.
            var a = i * MathF.Tau / 12 - MathF.PI / 2;
            var tip = i % 2 == 0 ? 222f : 198f;
            var half = i % 2 == 0 ? 0.2f : 0.17f;
            // The base corners lie at radius 140, inside the face's 152, so the face painted later
            // hides them.
            rays.Add(Shapes.RoundedPolygon(
                [c + Polar(a, tip), c + Polar(a + half, 140), c + Polar(a - half, 140)], 16));
        }
        p.Shaded(Path2D.Combine([.. rays]), Ink.Orange, 10);
        var face = Shapes.Circle(c, 152);
        p.Shaded(face, Ink.Sun, 18);
        p.Flat(Shapes.Ellipse(new Vector2(176, 166), 34, 18, -0.7f), Ink.Shine);

        var pupils = FaceParts.Eyes(p, new Vector2(204, 232), new Vector2(308, 232), 31, 16);
        p.Cheek(new Vector2(172, 292), 24, 15);
        p.Cheek(new Vector2(340, 292), 24, 15);
        var mouth = FaceParts.Mouth(p, new Vector2(256, 316), 84, 58);
        return new StickerDesign("sun", "Sun", p.Finish("body"), pupils, mouth, [])
        {
            PupilReach = FaceParts.Reach(p, 31, 16),
        };
    }

    private static Vector2 Polar(float angle, float radius) => radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
}
