using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Rejects homographies that cannot be a real view of a flat picture: corners behind the camera,
/// a non-convex or mirrored quad, a tiny or huge area, or a foreshortening no camera would track.
/// </summary>
internal static class QuadCheck
{
    private const double MaxSideRatio = 8.0;
    private const double MinSide = 8.0;

    public static bool IsPlausible(double[] h, int modelWidth, int modelHeight, int frameWidth, int frameHeight)
    {
        PixelPoint[] src = [new(0, 0), new(modelWidth, 0), new(modelWidth, modelHeight), new(0, modelHeight)];
        if (src.Any(p => Homography.Weight(h, p) <= 0))
        {
            return false;
        }

        var q = src.Select(p => Homography.Apply(h, p)).ToArray();
        if (q.Any(p => !double.IsFinite(p.X) || !double.IsFinite(p.Y)))
        {
            return false;
        }

        // Same winding as the picture (clockwise on screen with y down) at every corner: convex, not mirrored.
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            if (cross <= 0)
            {
                return false;
            }
        }

        var area = Area(q);
        var frameArea = (double)frameWidth * frameHeight;
        if (area < Math.Max(300, frameArea * 0.001) || area > frameArea * 30)
        {
            return false;
        }

        var sides = Enumerable.Range(0, 4).Select(i => q[i].DistanceTo(q[(i + 1) % 4])).ToArray();
        if (sides.Min() < MinSide)
        {
            return false;
        }

        // Opposite sides shrink with tilt; beyond this ratio the view is too oblique to be a real fit.
        if (Math.Max(sides[0], sides[2]) / Math.Min(sides[0], sides[2]) > MaxSideRatio
            || Math.Max(sides[1], sides[3]) / Math.Min(sides[1], sides[3]) > MaxSideRatio)
        {
            return false;
        }

        var aspect = (sides[0] + sides[2]) / (sides[1] + sides[3]) / ((double)modelWidth / modelHeight);
        return aspect is > 1.0 / MaxSideRatio and < MaxSideRatio;
    }

    /// <summary>Share of the quad's area that lies inside the frame.</summary>
    public static double VisibleFraction(PixelPoint[] quad, int frameWidth, int frameHeight)
    {
        var area = Area(quad);
        if (area <= 0)
        {
            return 0;
        }

        Point2f[] a = [.. quad.Select(p => new Point2f((float)p.X, (float)p.Y))];
        Point2f[] b = [new(0, 0), new(frameWidth, 0), new(frameWidth, frameHeight), new(0, frameHeight)];
        var inside = Cv2.IntersectConvexConvex(a, b, out _, true);
        return Math.Clamp(inside / area, 0, 1);
    }

    public static double Area(PixelPoint[] q)
    {
        var s = 0.0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += (a.X * b.Y) - (b.X * a.Y);
        }

        return s / 2;
    }
}
