/*
 * Paints a large star, its shine and two smaller sparkles into one body texture, with no face or
 * arms.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A plump golden star with two twinkles.</summary>
internal static class StarSticker
{
    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 512);
        // The inner radius, 108, is about half the outer 214; with corners rounded by 34 this
        // gives the blunt points.
        var star = Shapes.RoundedPolygon(Shapes.StarPoints(new Vector2(244, 276), 214, 108, 5), 34);
        p.Shaded(star, Ink.Sun, 20);
        p.Flat(Shapes.Ellipse(new Vector2(206, 190), 30, 14, -0.5f), Ink.Shine);
        p.Shaded(Sparkle.Shape(new Vector2(432, 96), 48), Ink.Sun, 6);
        p.Shaded(Sparkle.Shape(new Vector2(444, 420), 30), Ink.Pink, 4);
        return new StickerDesign("star", "Star", p.Finish("body"), [], null, []);
    }
}
