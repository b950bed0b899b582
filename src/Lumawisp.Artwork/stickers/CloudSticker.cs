/*
 * Paints three rain drops and then a cloud, and returns them as a design without pupils, mouth or
 * arms.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A soft white cloud with three rain drops.</summary>
internal static class CloudSticker
{
    private static readonly Color Puff = Color.FromHex("#FBFDFF");

    public static StickerDesign Create()
    {
        var p = new StickerPainter(512, 480);
        foreach (var (x, y) in new[] { (160f, 380f), (256f, 404f), (352f, 380f) })
        {
            // Each drop spans y - 40 to y + 40: the lower controls at y + 48 pull the curve only
            // three quarters of the way down from y + 16.
            var drop = new PathBuilder()
                .MoveTo(x, y - 40)
                .CubicTo(new(x + 10, y - 18), new(x + 26, y), new(x + 26, y + 16))
                .CubicTo(new(x + 26, y + 48), new(x - 26, y + 48), new(x - 26, y + 16))
                .CubicTo(new(x - 26, y), new(x - 10, y - 18), new(x, y - 40))
                .Build().Clockwise();
            p.Shaded(drop, Ink.Sky, 6);
        }
        // At this size the cloud covers x 46 to 466 and y 36 to 330, just above the outer drops'
        // tips at 340.
        var cloud = CloudShape.Create(256, 330, 420);
        p.Shaded(cloud, Puff, 22);
        p.Flat(Shapes.Ellipse(new Vector2(200, 110), 36, 16, -0.4f), Ink.Paper);
        return new StickerDesign("cloud", "Cloud", p.Finish("body"), [], null, []);
    }
}
