using System.Numerics;

namespace Lumawisp.Artwork.Raster;

/// <summary>Helpers for one closed outline given as points.</summary>
public static class Contour
{
    /// <summary>Shoelace area; positive when the points turn clockwise on screen (y down).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }

    /// <summary>The same outline turning clockwise, so that non-zero filling merges overlapping pieces.</summary>
    public static Vector2[] Clockwise(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (SignedArea(points) >= 0) return points;
        var copy = (Vector2[])points.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>
    /// The vertex radius for an arc cut into steps of <paramref name="stepAngle"/> radians whose polygon keeps the true
    /// arc's area: chords alone would shave a sliver off every step and shrink small circles visibly.
    /// </summary>
    public static float AreaPreservingRadius(float radius, float stepAngle) =>
        radius * MathF.Sqrt(stepAngle / MathF.Sin(stepAngle));

    /// <summary>Segments needed so a circle of this radius strays at most a tenth of a pixel from true.</summary>
    public static int SegmentsForRadius(float radius)
    {
        if (radius <= 0.2f) return 8;
        var step = MathF.Acos(1f - 0.1f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / step), 8, 512);
    }
}
