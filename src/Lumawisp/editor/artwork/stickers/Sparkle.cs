using System.Numerics;

namespace Lumawisp.Editor.Artwork;

/// <summary>A four-pointed twinkle, the set's shared accent beside shiny things.</summary>
internal static class Sparkle
{
    public static Path2D Shape(Vector2 centre, float radius) =>
        Shapes.RoundedPolygon(Shapes.StarPoints(centre, radius, radius * 0.32f, 4), radius * 0.12f);
}
