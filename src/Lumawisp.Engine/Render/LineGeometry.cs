using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Turns a polyline in a plane into triangles: a quad per segment and a disc at every point, so
/// ends are semicircles and joins are round at any angle.
/// </summary>
public static class LineGeometry
{
    /// <summary>Triangles (three vertices each) in the points' own plane; z is kept from the points.</summary>
    public static List<Vector3> Triangles(IReadOnlyList<Vector3> points, float width, int roundSegments = 16)
    {
        var tris = new List<Vector3>();
        if (points.Count == 0 || width <= 0) return tris;
        var r = width / 2;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * r;
            var a1 = new Vector3(a.X + n.X, a.Y + n.Y, a.Z);
            var a2 = new Vector3(a.X - n.X, a.Y - n.Y, a.Z);
            var b1 = new Vector3(b.X + n.X, b.Y + n.Y, b.Z);
            var b2 = new Vector3(b.X - n.X, b.Y - n.Y, b.Z);
            tris.AddRange([a1, a2, b1, b1, a2, b2]);
        }
        var segments = Math.Max(6, roundSegments);
        foreach (var p in points) Disc(tris, p, r, segments);
        return tris;
    }

    /// <summary>
    /// A Catmull-Rom curve through the points, with extra points between each pair, so a stroke
    /// sampled once a frame still looks smooth when drawn fast.
    /// </summary>
    public static List<Vector3> Smooth(IReadOnlyList<Vector3> points, float maxStep)
    {
        var result = new List<Vector3>();
        if (points.Count < 3)
        {
            result.AddRange(points);
            return result;
        }
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Count - 1, i + 2)];
            var steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(p1, p2) / Math.Max(maxStep, 1e-6f)), 1, 32);
            for (var s = 0; s < steps; s++) result.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        result.Add(points[^1]);
        return result;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private static void Disc(List<Vector3> tris, Vector3 c, float r, int segments)
    {
        for (var k = 0; k < segments; k++)
        {
            var a0 = k * MathF.Tau / segments;
            var a1 = (k + 1) * MathF.Tau / segments;
            tris.Add(c);
            tris.Add(new Vector3(c.X + MathF.Cos(a0) * r, c.Y + MathF.Sin(a0) * r, c.Z));
            tris.Add(new Vector3(c.X + MathF.Cos(a1) * r, c.Y + MathF.Sin(a1) * r, c.Z));
        }
    }
}
