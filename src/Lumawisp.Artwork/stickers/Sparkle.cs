using System.Numerics;
using Lumawisp.Artwork.Raster;

namespace Lumawisp.Artwork.Stickers;

/// <summary>A four-pointed twinkle, the set's shared accent beside shiny things.</summary>
internal static class Sparkle
{
    public static Path2D Shape(Vector2 centre, float radius) =>
        Shapes.RoundedPolygon(Shapes.StarPoints(centre, radius, radius * 0.32f, 4), radius * 0.12f);
}
