/*
 * Builds polygon outlines for filled shapes, plus bare point lists for stars and arcs. Curves
 * become chords, their number taken from Contour.SegmentsForRadius. Circle, Ellipse, Rect, Polygon
 * and RoundedRect end in Single, which sets the winding, while RoundedPolygon goes through
 * PathBuilder and orders its own result. No state is kept, and as y grows downwards, rising angles
 * run clockwise on screen.
 */
using System.Numerics;

namespace Lumawisp.Artwork.Raster;

/// <summary>Common filled shapes as clockwise outlines in pixel coordinates.</summary>
public static class Shapes
{
    public static Path2D Circle(Vector2 centre, float radius) => Ellipse(centre, radius, radius);

    /// <summary>An ellipse turned by <paramref name="rotation"/> radians (clockwise on screen).</summary>
    public static Path2D Ellipse(Vector2 centre, float radiusX, float radiusY, float rotation = 0f)
    {
        var n = Contour.SegmentsForRadius(MathF.Max(radiusX, radiusY));
        // Chords cut inside the true curve, so the radii grow a little to make up the lost area.
        // The unit circle's factor fits an ellipse too, because stretching scales polygon and
        // curve alike.
        var grow = Contour.AreaPreservingRadius(1f, MathF.Tau / n);
        radiusX *= grow;
        radiusY *= grow;
        var (sin, cos) = MathF.SinCos(rotation);
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / n);
            var x = c * radiusX;
            var y = s * radiusY;
            points[i] = centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
        return Single(points);
    }

    public static Path2D RoundedRect(float x, float y, float width, float height, float radius)
    {
        // Capping at half the shorter side keeps corners from overlapping: a 100 by 40 box with
        // radius 30 gets 20. Width and height must not be negative, as Math.Clamp throws when its
        // upper bound is below 0.
        var r = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        if (r <= 0f) return Rect(x, y, width, height);
        var points = new List<Vector2>();
        // Dense corners: a chord polygon shaves little off, and the straight sides stay exactly on the box.
        var quarter = Math.Max(4, Contour.SegmentsForRadius(r));
        // Corners go top right, bottom right, bottom left, top left. The straight sides are only
        // the gaps between them, so the order must hold.
        Corner(points, new Vector2(x + width - r, y + r), r, -MathF.PI / 2, quarter);
        Corner(points, new Vector2(x + width - r, y + height - r), r, 0f, quarter);
        Corner(points, new Vector2(x + r, y + height - r), r, MathF.PI / 2, quarter);
        Corner(points, new Vector2(x + r, y + r), r, MathF.PI, quarter);
        return Single([.. points]);
    }

    public static Path2D Rect(float x, float y, float width, float height) =>
        Polygon([new(x, y), new(x + width, y), new(x + width, y + height), new(x, y + height)]);

    public static Path2D Polygon(IReadOnlyList<Vector2> points) => Single([.. points]);

    /// <summary>A polygon whose corners are rounded off with curves of about <paramref name="radius"/>.</summary>
    public static Path2D RoundedPolygon(IReadOnlyList<Vector2> points, float radius)
    {
        ArgumentNullException.ThrowIfNull(points);
        var builder = new PathBuilder();
        for (var i = 0; i < points.Count; i++)
        {
            var prev = points[(i + points.Count - 1) % points.Count];
            var p = points[i];
            var next = points[(i + 1) % points.Count];
            // Using at most half of either edge lets neighbouring curves meet but not cross: edges
            // of 10 and 40 with radius 8 give 5. Adjacent points must differ, since normalising a
            // zero vector yields NaN.
            var r = MathF.Min(radius, MathF.Min(Vector2.Distance(p, prev), Vector2.Distance(p, next)) / 2f);
            var start = p + Vector2.Normalize(prev - p) * r;
            var end = p + Vector2.Normalize(next - p) * r;
            if (i == 0) builder.MoveTo(start);
            else builder.LineTo(start);
            builder.QuadTo(p, end);
        }
        return builder.Build().Clockwise();
    }

    /// <summary>The corner points of a star, the first tip pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outerRadius, float innerRadius, int tips)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / tips;
            var r = i % 2 == 0 ? outerRadius : innerRadius;
            points[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>Points along a circular arc from <paramref name="from"/> to <paramref name="to"/> radians, for strokes.</summary>
    public static Vector2[] ArcPoints(Vector2 centre, float radius, float from, float to)
    {
        // Takes the arc's share of a full circle's segments, rounded up: a fifth of a turn at 40
        // segments gives 8, so 9 points with both ends included.
        var n = Math.Max(2, (int)MathF.Ceiling(Contour.SegmentsForRadius(radius) * MathF.Abs(to - from) / MathF.Tau));
        var points = new Vector2[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var a = from + (to - from) * i / n;
            points[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    private static void Corner(List<Vector2> points, Vector2 centre, float r, float from, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = from + MathF.PI / 2 * i / steps;
            points.Add(centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>
    /// With one winding throughout, overlapping shapes add up under a non-zero fill instead of
    /// cancelling into holes.
    /// </summary>
    private static Path2D Single(Vector2[] points) => new([Contour.Clockwise(points)]);
}
