using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>Where content landed in the program's screenshots.</summary>
internal static class Screenshots
{
    /// <summary>
    /// The centre of the pixels that changed between two shots of the same view and have the
    /// colour in the second: where the content drawn into the second lies.
    /// </summary>
    public static Point2d ChangedCentre(string without, string with, Func<Vec3b, bool> colour, string what, int minPixels = 200)
    {
        using var a = Cv2.ImRead(without);
        using var b = Cv2.ImRead(with);
        double sx = 0, sy = 0;
        var n = 0;
        var (rows, cols) = (b.Rows, b.Cols);
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                var p = b.At<Vec3b>(y, x);
                var q = a.At<Vec3b>(y, x);
                if (Math.Abs(p[0] - q[0]) + Math.Abs(p[1] - q[1]) + Math.Abs(p[2] - q[2]) <= 60 || !colour(p)) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        Assert.True(n > minPixels, $"the {what} was not found in {Path.GetFileName(with)}");
        return new Point2d(sx / n, sy / n);
    }

    public static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
