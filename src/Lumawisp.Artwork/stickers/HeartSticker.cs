/*
 * Paints a heart with two highlights and returns it as a design with a body only.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A glossy red heart.</summary>
internal static class HeartSticker
{
    private static readonly Color Red = Color.FromHex("#FF5573");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        // Runs from the notch down the left side to the tip at y 460 and back up the right, which
        // is anticlockwise on screen, so Clockwise turns it round. The halves mirror about x =
        // 256; move control points in pairs.
        var heart = new PathBuilder()
            .MoveTo(256, 150)
            .CubicTo(new(210, 50), new(40, 60), new(44, 196))
            .CubicTo(new(48, 310), new(180, 380), new(256, 460))
            .CubicTo(new(332, 380), new(464, 310), new(468, 196))
            .CubicTo(new(472, 60), new(302, 50), new(256, 150))
            .Build().Clockwise();
        p.Shaded(heart, Red, 22);
        p.Flat(Shapes.Ellipse(new Vector2(128, 150), 40, 22, -0.8f), Ink.Shine);
        p.Flat(Shapes.Circle(new Vector2(96, 204), 11), Ink.Shine);
        return new StickerDesign("heart", "Heart", p.Finish("body"), [], null, []);
    }
}
