using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Tracking.Testing;

/// <summary>Where a picture lies in a synthetic view: centre and width in frame pixels (before tilt), tilt about an in-plane axis, in-plane turn.</summary>
public sealed record Placement(double CentreX, double CentreY, double WidthPixels, double TiltDeg, double TiltAxisDeg, double TurnDeg);

/// <summary>
/// Renders pictures seen by a pinhole camera at known poses over a cluttered background, with the
/// lighting change, blur and noise of a real camera, and gives the ground truth.
/// Shared by the tests and the benchmark.
/// </summary>
internal static class SyntheticScene
{
    public static CameraIntrinsics Camera(int width = 640, int height = 480) => CameraIntrinsics.FromVerticalFov(60, width, height);

    /// <summary>Ground truth for a picture of the given size: homography (picture pixels to frame), corners TL, TR, BR, BL, pose of the width-1 model.</summary>
    public static (double[] H, PixelPoint[] Corners, Pose Pose) Place(int pictureWidth, int pictureHeight, Placement p, CameraIntrinsics k)
    {
        var tiltAxis = new Vector3d(Math.Cos(p.TiltAxisDeg * Math.PI / 180), Math.Sin(p.TiltAxisDeg * Math.PI / 180), 0);
        var r = Rotation3.AboutAxis(new Vector3d(0, 0, 1), p.TurnDeg * Math.PI / 180) * Rotation3.AboutAxis(tiltAxis, p.TiltDeg * Math.PI / 180);
        var z = k.Fx / p.WidthPixels;
        var t = new Vector3d((p.CentreX - k.Cx) / k.Fx * z, (p.CentreY - k.Cy) / k.Fy * z, z);
        var pose = new Pose(r, t);

        // Picture pixels to model units (width 1, origin at the centre, y down).
        double[] a = [1.0 / pictureWidth, 0, -0.5, 0, 1.0 / pictureWidth, -pictureHeight / 2.0 / pictureWidth, 0, 0, 1];
        double[] rt = [r[0, 0], r[0, 1], t.X, r[1, 0], r[1, 1], t.Y, r[2, 0], r[2, 1], t.Z];
        var h = Homography.Normalized(Homography.Multiply(Homography.Multiply(k.ToMatrix(), rt), a));
        return (h, Homography.MapCorners(h, pictureWidth, pictureHeight), pose);
    }

    /// <summary>A desk-like cluttered background: wood-ish stripes, grey blobs and marks, but none of our pictures.</summary>
    public static Mat Background(int seed, int width = 640, int height = 480)
    {
        var rng = new Random(seed);
        var bg = new Mat(height, width, MatType.CV_8UC3);
        var baseColour = new Scalar(60 + rng.Next(60), 90 + rng.Next(60), 120 + rng.Next(80));
        bg.SetTo(baseColour);
        for (var y = 0; y < height; y += 3)
        {
            var shade = rng.Next(-18, 18);
            Cv2.Line(bg, new Point(0, y), new Point(width, y + rng.Next(-20, 20)), new Scalar(baseColour.Val0 + shade, baseColour.Val1 + shade, baseColour.Val2 + shade), 2);
        }

        for (var i = 0; i < 25; i++)
        {
            var g = rng.Next(40, 220);
            Cv2.Circle(bg, new Point(rng.Next(width), rng.Next(height)), rng.Next(4, 30), new Scalar(g, g, g), rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
        }

        return bg;
    }

    /// <summary>Draws a picture into the frame with homography h, pre-shrunk so strong minification does not alias.</summary>
    public static void Draw(Mat frame, Mat picture, double[] h)
    {
        var corners = Homography.MapCorners(h, picture.Cols, picture.Rows);
        var span = Math.Max(corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
        var shrink = Math.Min(1.0, span * 1.5 / Math.Max(picture.Cols, picture.Rows));
        using var small = new Mat();
        if (shrink < 1.0)
        {
            Cv2.Resize(picture, small, new Size(Math.Max(2, (int)(picture.Cols * shrink)), Math.Max(2, (int)(picture.Rows * shrink))), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            picture.CopyTo(small);
        }

        var hs = Homography.Multiply(h, [picture.Cols / (double)small.Cols, 0, 0, 0, picture.Rows / (double)small.Rows, 0, 0, 0, 1]);
        using var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, hs);
        Cv2.WarpPerspective(small, frame, hMat, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>Camera effects: brightness gain and offset, a light falloff across the frame, blur and sensor noise.</summary>
    public static void Finish(Mat frame, Random rng, double gain, double bias, double blurSigma, double noiseSigma)
    {
        frame.ConvertTo(frame, MatType.CV_8UC3, gain, bias);
        // A smooth light falloff: a tiny random ramp scaled up (cheap, and never the same twice).
        using var ramp = new Mat(2, 2, MatType.CV_8UC3);
        for (var i = 0; i < 4; i++)
        {
            ramp.Set(i / 2, i % 2, new Vec3b((byte)rng.Next(30), (byte)rng.Next(30), (byte)rng.Next(30)));
        }

        using var falloff = new Mat();
        Cv2.Resize(ramp, falloff, frame.Size(), 0, 0, InterpolationFlags.Linear);
        Cv2.Subtract(frame, falloff, frame);
        if (blurSigma > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), blurSigma);
        }

        if (noiseSigma > 0)
        {
            // From the view's own seed, not OpenCV's per-thread generator, so a view is the same on any thread.
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            new RNG((ulong)rng.NextInt64(1, long.MaxValue)).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(noiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    /// <summary>Mean distance between two corner sets.</summary>
    public static double CornerError(IReadOnlyList<PixelPoint> a, IReadOnlyList<PixelPoint> b) =>
        Enumerable.Range(0, 4).Average(i => a[i].DistanceTo(b[i]));
}
