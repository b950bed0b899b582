using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumawisp.Engine;

/// <summary>
/// Turns a polyline in a plane into triangles: a quad per segment, a round wedge on the outer side of
/// every join and a semicircle at each end, so ends are round and joins smooth at any angle. The
/// pieces overlap where they meet, so a translucent line must be blended once per pixel.
/// </summary>
public static class LineGeometry
{
    /// <summary>The mesh of a drawn line: close points merged, the curve smoothed, then triangulated.</summary>
    public static LineMesh Build(IReadOnlyList<Vector3> points, float width, int roundSegments = 16)
    {
        var kept = Thin(points, width * 0.05f);
        return new LineMesh(Triangles(Smooth(kept, width * 0.75f), width, roundSegments), width, roundSegments);
    }

    /// <summary>
    /// Drops points nearer than a distance to the last kept one (a held pointer adds the same point
    /// every frame); the last point always stays, so the line still ends where it was drawn.
    /// </summary>
    public static List<Vector3> Thin(IReadOnlyList<Vector3> points, float minDistance)
    {
        var result = new List<Vector3>();
        var min2 = minDistance * minDistance;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (result.Count > 0 && Vector3.DistanceSquared(result[^1], p) < min2)
            {
                if (i == points.Count - 1 && result.Count > 1) result[^1] = p;
                continue;
            }
            result.Add(p);
        }
        return result;
    }

    /// <summary>Triangles (x, y, z of three vertices each) in the points' own plane; z is kept from the points.</summary>
    public static float[] Triangles(IReadOnlyList<Vector3> points, float width, int roundSegments = 16)
    {
        var tris = new List<Vector3>();
        if (points.Count == 0 || width <= 0) return [];
        var r = width / 2;
        var step = MathF.Tau / Math.Max(6, roundSegments);
        Vector2? firstNormal = null;
        Vector2 lastNormal = default;
        var lastEnd = points[0];
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            if (d.LengthSquared() < 1e-12f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            if (firstNormal == null) Fan(tris, a, n * r, MathF.PI, step);
            else Join(tris, a, lastNormal, n, r, step);
            firstNormal ??= n;
            var o = n * r;
            var a1 = new Vector3(a.X + o.X, a.Y + o.Y, a.Z);
            var a2 = new Vector3(a.X - o.X, a.Y - o.Y, a.Z);
            var b1 = new Vector3(b.X + o.X, b.Y + o.Y, b.Z);
            var b2 = new Vector3(b.X - o.X, b.Y - o.Y, b.Z);
            tris.AddRange([a1, a2, b1, b1, a2, b2]);
            lastNormal = n;
            lastEnd = b;
        }
        if (firstNormal == null) Fan(tris, points[0], new Vector2(r, 0), MathF.Tau, step);
        else Fan(tris, lastEnd, -lastNormal * r, MathF.PI, step);
        return MemoryMarshal.Cast<Vector3, float>(CollectionsMarshal.AsSpan(tris)).ToArray();
    }

    /// <summary>Fills the gap on the outer side of a join with a wedge of a circle.</summary>
    private static void Join(List<Vector3> tris, Vector3 c, Vector2 before, Vector2 after, float r, float step)
    {
        var turn = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after));
        if (MathF.Abs(turn) < 1e-4f) return;
        // Turning left opens the gap on the right, whose edge is the negative normal.
        var start = (turn > 0 ? -before : before) * r;
        Fan(tris, c, start, turn, step);
    }

    /// <summary>A fan of triangles around a centre, from a radius vector through an angle (counter-clockwise when positive).</summary>
    private static void Fan(List<Vector3> tris, Vector3 c, Vector2 from, float angle, float step)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(angle) / step));
        var prev = from;
        for (var k = 1; k <= steps; k++)
        {
            var t = angle * k / steps;
            var (sin, cos) = MathF.SinCos(t);
            var next = new Vector2(from.X * cos - from.Y * sin, from.X * sin + from.Y * cos);
            tris.Add(c);
            tris.Add(new Vector3(c.X + prev.X, c.Y + prev.Y, c.Z));
            tris.Add(new Vector3(c.X + next.X, c.Y + next.Y, c.Z));
            prev = next;
        }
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
}
