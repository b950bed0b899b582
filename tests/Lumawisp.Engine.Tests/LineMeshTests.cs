/*
 * Checks stroke geometry by brute force: a grid of sample points is tested against the triangles
 * with Covered and against the true distance from DistanceToPolyline, so the expected shape does
 * not depend on how the triangles are laid out. Triangles arrive as a flat float array, x, y, z
 * per corner and nine floats per triangle. The other tests pin down how Thin drops crowded points
 * and when LineRenderer reuses its mesh, which they tell by comparing references.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

/// <summary>A line's triangles: the shape of a round-capped stroke, built once until the line changes.</summary>
public sealed class LineMeshTests
{
    private static Vector3 P(float x, float y) => new(x, y, -0.01f);

    /// <summary>
    /// Repeated points give segments of length zero, which have no direction to widen along, and a
    /// single point must still come out as a disc. Coordinates stay within x 0 to 10 and y 0 to 5,
    /// so the sampled grid reaches two units past them; a shape outside that range needs a larger
    /// grid.
    /// </summary>
    public static TheoryData<string, Vector3[]> Shapes => new()
    {
        { "straight", [P(0, 0), P(10, 0)] },
        { "acute zigzag", [P(0, 0), P(10, 1), P(0, 2), P(10, 3)] },
        { "turn back on itself", [P(0, 0), P(10, 0), P(2, 0)] },
        { "pointer held still", [P(0, 0), P(5, 5), P(5, 5), P(5, 5), P(10, 0)] },
        { "a single point", [P(3, 3)] },
        { "the same point twice", [P(3, 3), P(3, 3)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_triangles_cover_exactly_the_points_within_half_the_width_of_the_polyline(string shape, Vector3[] points)
    {
        const float width = 2f;
        var tris = LineGeometry.Triangles(points, width);
        var r = width / 2;
        for (var x = -2f; x <= 12f; x += 0.1f)
        {
            for (var y = -2f; y <= 7f; y += 0.1f)
            {
                var q = new Vector2(x, y);
                var d = DistanceToPolyline(q, points);
                // The band from 0.97 to 1.01 of the radius goes unchecked, because flat triangles
                // only approximate a round cap and rounding blurs the edge.
                if (d < r * 0.97f) Assert.True(Covered(tris, q), $"{shape}: ({x:0.0}, {y:0.0}) at {d:0.00} from the line is not drawn");
                if (d > r * 1.01f) Assert.False(Covered(tris, q), $"{shape}: ({x:0.0}, {y:0.0}) at {d:0.00} from the line is drawn");
            }
        }
        Assert.All(Enumerable.Range(0, tris.Length / 3), i => Assert.Equal(-0.01f, tris[i * 3 + 2]));
    }

    [Fact]
    public void Thinning_drops_repeated_and_nearly_repeated_points_but_keeps_both_ends()
    {
        // With a spacing of 0.1, the point at 0.01 falls to the start. The one at 8 is far from 4
        // but only 0.02 from the last point, so it gives way to the end at 8.02.
        var thinned = LineGeometry.Thin([P(0, 0), P(0, 0), P(0.01f, 0), P(4, 0), P(4, 0), P(8, 0), P(8.02f, 0)], 0.1f);
        Assert.Equal([P(0, 0), P(4, 0), P(8.02f, 0)], thinned);
    }

    [Fact]
    public void The_mesh_is_built_once_while_the_line_is_unchanged_and_again_after_every_change()
    {
        var line = new LineRenderer();
        line.SetPositions([P(0, 0), P(5, 5)]);
        var mesh = line.Mesh(1, 16);

        // Writing back the values already held must not count as a change.
        line.PositionCount = 2;
        line.SetPosition(1, P(5, 5));
        Assert.Same(mesh, line.Mesh(1, 16));

        var changes = new (string What, Action Change)[]
        {
            ("a point moved", () => line.SetPosition(1, P(6, 5))),
            ("a point added", () => line.PositionCount++),
            ("the points replaced", () => line.SetPositions([P(1, 1), P(2, 2)])),
            ("the width changed", () => line.StartWidth = 2),
        };
        foreach (var (what, change) in changes)
        {
            change();
            var rebuilt = line.Mesh(1, 16);
            Assert.True(!ReferenceEquals(mesh, rebuilt), $"not rebuilt after {what}");
            Assert.Same(rebuilt, line.Mesh(1, 16));
            // The changes pile up on one line, so each rebuild is compared with the mesh just
            // before it.
            mesh = rebuilt;
        }
        // A painter asking for another width gets triangles of that width: the end at (2, 2) reaches x 3.
        var wider = line.Mesh(2, 16);
        Assert.NotSame(mesh, wider);
        Assert.InRange(wider.Vertices.Chunk(3).Max(v => v[0]), 2.95f, 3.001f);
    }

    private static float DistanceToPolyline(Vector2 q, Vector3[] points)
    {
        var best = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Y);
            var b = i + 1 < points.Length ? new Vector2(points[i + 1].X, points[i + 1].Y) : a;
            var ab = b - a;
            // A segment without length would divide zero by zero; the NaN would pass through
            // Math.Min and make both distance checks false, skipping the sample unnoticed.
            var t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    private static bool Covered(float[] tris, Vector2 q)
    {
        for (var i = 0; i + 8 < tris.Length; i += 9)
        {
            var a = new Vector2(tris[i], tris[i + 1]);
            var b = new Vector2(tris[i + 3], tris[i + 4]);
            var c = new Vector2(tris[i + 6], tris[i + 7]);
            var d1 = Cross(b - a, q - a);
            var d2 = Cross(c - b, q - b);
            var d3 = Cross(a - c, q - c);
            // Three cross products of one sign put the point inside, whichever way the triangle
            // winds, and zero counts as on the edge. A triangle with all its corners in one place
            // yields three zeros and so covers every sample.
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
