using System.Numerics;

namespace Lumawisp.Artwork.Raster;

/// <summary>Closed outlines in pixel coordinates (x right, y down) that are filled together.</summary>
public sealed class Path2D
{
    public Path2D(IEnumerable<Vector2[]> contours)
    {
        ArgumentNullException.ThrowIfNull(contours);
        // Fewer than three points enclose nothing.
        Contours = [.. contours.Where(c => c.Length >= 3)];
    }

    public IReadOnlyList<Vector2[]> Contours { get; }

    /// <summary>All outlines of the parts as one path; with <see cref="FillRule.NonZero"/> this is their union when they wind the same way.</summary>
    public static Path2D Combine(params Path2D[] parts) => new(parts.SelectMany(p => p.Contours));

    public Path2D Transformed(Matrix3x2 matrix) =>
        new(Contours.Select(c => c.Select(p => Vector2.Transform(p, matrix)).ToArray()));

    public Path2D Translated(Vector2 offset) => Transformed(Matrix3x2.CreateTranslation(offset));

    /// <summary>The smallest box holding every point; empty paths give a zero box at the origin.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        if (Contours.Count == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var contour in Contours)
        {
            foreach (var p in contour)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }
}
