/*
 * Copies OpenCV's 3x3 double homographies into row-major arrays; FromCorners solves four corner
 * pairs and passes the result through ToArray for scaling.
 */
using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>Homographies between OpenCV matrices and row-major arrays.</summary>
internal static class HomographyMats
{
    public static double[] ToArray(Mat h)
    {
        var v = new double[9];
        for (var i = 0; i < 9; i++)
        {
            // At<double> reads raw elements, so h must hold 64-bit doubles; index 5 is row 1,
            // column 2.
            v[i] = h.At<double>(i / 3, i % 3);
        }

        return Homography.Normalized(v);
    }

    public static double[] FromCorners(Point2f[] from, PixelPoint[] to)
    {
        Point2f[] dst = [.. to.Select(p => new Point2f((float)p.X, (float)p.Y))];
        using var h = Cv2.GetPerspectiveTransform(from, dst);
        return ToArray(h);
    }
}
