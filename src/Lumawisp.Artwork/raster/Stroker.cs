using System.Numerics;

namespace Lumawisp.Artwork.Raster;

/// <summary>Turns lines into fillable outlines: thick polylines with round caps and round joins.</summary>
public static class Stroker
{
    /// <summary>
    /// The area within <paramref name="width"/>/2 of the polyline, as clockwise pieces (a disc at every point and a
    /// band along every segment) whose non-zero fill is their union.
    /// </summary>
    public static Path2D Polyline(IReadOnlyList<Vector2> points, float width, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        var r = width / 2f;
        var pieces = new List<Vector2[]>();
        if (r <= 0f || points.Count == 0) return new Path2D(pieces);
        var disc = DiscTemplate(r);
        var count = points.Count;
        // Below this turn a join's round gap is under a twentieth of a pixel: a wedge fills it as well as a disc.
        var gentleTurn = MathF.Cos(2f * MathF.Acos(1f - 0.05f / r));
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var isEnd = !closed && (i == 0 || i == count - 1);
            if (!isEnd && count > 2 && Wedges(pieces, points[(i + count - 1) % count], p, points[(i + 1) % count], r, gentleTurn)) continue;
            var piece = new Vector2[disc.Length];
            for (var k = 0; k < disc.Length; k++) piece[k] = p + disc[k];
            pieces.Add(piece);
        }
        var segments = closed ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % count];
            var d = b - a;
            if (d.LengthSquared() < 1e-8f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * r;
            pieces.Add(Contour.Clockwise([a + n, b + n, b - n, a - n]));
        }
        return new Path2D(pieces);
    }

    /// <summary>The outline of every contour of a path, as a band <paramref name="width"/> wide centred on it.</summary>
    public static Path2D Outline(Path2D path, float width)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path2D.Combine([.. path.Contours.Select(c => Polyline(c, width, closed: true))]);
    }

    // A gentle join only needs the small triangles between the two bands' ends on either side.
    private static bool Wedges(List<Vector2[]> pieces, Vector2 prev, Vector2 p, Vector2 next, float r, float gentleTurn)
    {
        var d0 = p - prev;
        var d1 = next - p;
        if (d0.LengthSquared() < 1e-8f || d1.LengthSquared() < 1e-8f) return false;
        d0 = Vector2.Normalize(d0);
        d1 = Vector2.Normalize(d1);
        if (Vector2.Dot(d0, d1) < gentleTurn) return false;
        var n0 = new Vector2(-d0.Y, d0.X) * r;
        var n1 = new Vector2(-d1.Y, d1.X) * r;
        pieces.Add(Contour.Clockwise([p, p + n0, p + n1]));
        pieces.Add(Contour.Clockwise([p, p - n1, p - n0]));
        return true;
    }

    private static Vector2[] DiscTemplate(float r)
    {
        var n = Contour.SegmentsForRadius(r);
        r = Contour.AreaPreservingRadius(r, MathF.Tau / n);
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / n);
            points[i] = new Vector2(c * r, s * r);
        }
        return Contour.Clockwise(points);
    }
}
