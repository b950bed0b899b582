/*
 * Builds grey test frames with known corner positions from a condition and a seed. Make chooses a
 * background, projects the picture's corners with Place, warps the picture onto them with Paste,
 * optionally hides a side with Occlude, and finally degrades the image with Apply. One random
 * generator passes through these steps, so adding, removing or reordering a draw changes what
 * later steps produce for the same seed. The corners are fixed before covering and degradation,
 * which leave the truth untouched.
 */
using OpenCvSharp;

namespace Lumawisp.Tracking.Eval;

/// <summary>One made frame: the picture's true corners (TL, TR, BR, BL), or none for a negative.</summary>
internal sealed record TestFrame(Mat Gray, string? TargetId, PixelPoint[] Truth, Condition Condition, int Width) : IDisposable
{
    /// <summary>
    /// The frame owns its grey image, so whoever receives it from Make must dispose it.
    /// </summary>
    public void Dispose() => Gray.Dispose();
}

/// <summary>
/// Warps a target picture into a background photograph through a homography from a pinhole view
/// (tilt about a random in-plane axis, a turn, a random place in the frame), then applies the
/// condition. Everything random comes from the given seed.
/// </summary>
internal sealed class FrameMaker(IReadOnlyList<Mat> backgrounds, IReadOnlyList<int> clutter)
{
    public TestFrame Make(Condition given, string? id, Mat? picture, int width, int height, int seed)
    {
        var rng = new Random(seed);
        // A mixed condition is resolved here into concrete factors, using up draws from the same
        // generator before the background is chosen.
        var c = given.Mixed ? given.Draw(rng) : given;
        using var frame = c.DenseClutter
            ? Rendered.Clutter(rng.Next(), backgrounds, width, height)
            : Background(rng, c.Clutter ? clutter[rng.Next(clutter.Count)] : rng.Next(backgrounds.Count), width, height);
        var truth = Array.Empty<PixelPoint>();
        if (picture is not null)
        {
            truth = Place(rng, c, picture.Cols, picture.Rows, width, height);
            Paste(frame, picture, truth);
            if (c.Occlusion > 0)
            {
                Occlude(frame, rng, truth, c.Occlusion);
            }
        }

        // Negatives are degraded too, with an empty truth array.
        Apply(frame, rng, c, seed, truth);
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        // Stores the given condition, not the drawn one, so mixed frames stay grouped under their
        // shared condition.
        return new TestFrame(gray, picture is null ? null : id, truth, given, width);
    }

    private Mat Background(Random rng, int which, int width, int height)
    {
        var source = backgrounds[which];
        // The smallest scale that covers the frame, enlarged by a random factor from 1 up to 2.
        // For a 1280 x 960 source and a 640 x 480 frame the base is 0.5; a factor of 1.5 gives
        // 0.75 and a crop of 853 x 640.
        var scale = Math.Max(width / (double)source.Cols, height / (double)source.Rows) * (1.0 + rng.NextDouble());
        var cw = Math.Min(source.Cols, (int)(width / scale));
        var ch = Math.Min(source.Rows, (int)(height / scale));
        // The upper bound is exclusive, so the + 1 lets the crop reach the far edge and leaves 0
        // as the valid choice when the crop spans the source.
        var x = rng.Next(0, source.Cols - cw + 1);
        var y = rng.Next(0, source.Rows - ch + 1);
        using var crop = new Mat(source, new Rect(x, y, cw, ch));
        var result = new Mat();
        Cv2.Resize(crop, result, new Size(width, height), 0, 0, InterpolationFlags.Area);
        return result;
    }

    /// <summary>The picture's corners in the frame: a 1-unit-wide plane seen by a 50° camera.</summary>
    private static PixelPoint[] Place(Random rng, Condition c, int pw, int ph, int width, int height)
    {
        // Focal length in pixels from half the 50° vertical view: a height of 480 gives about 515.
        var f = height / 2.0 / Math.Tan(25 * Math.PI / 180);
        var aspect = ph / (double)pw;
        // Jitters the tilt by up to 3° either way, so even a condition with tilt 0 is rarely
        // exactly frontal.
        var tilt = (c.Tilt + ((rng.NextDouble() - 0.5) * 6)) * Math.PI / 180;
        var axis = rng.NextDouble() * 2 * Math.PI;
        var turn = (rng.NextDouble() - 0.5) * 50 * Math.PI / 180;
        // Distance at which the untilted, unturned plane has the wanted width. With f = 515, a
        // fraction of 0.5 and a 640-pixel frame, z is about 1.61 and the plane spans 320 pixels.
        var z = f / (c.WidthFraction * width);
        (double X, double Y)[] model = [(-0.5, -0.5 * aspect), (0.5, -0.5 * aspect), (0.5, 0.5 * aspect), (-0.5, 0.5 * aspect)];
        var (ux, uy) = (Math.Cos(axis), Math.Sin(axis));
        var projected = new PixelPoint[4];
        for (var i = 0; i < 4; i++)
        {
            // Turn in the plane, then tilt about the axis (Rodrigues, axis in the plane).
            var x = (model[i].X * Math.Cos(turn)) - (model[i].Y * Math.Sin(turn));
            var y = (model[i].X * Math.Sin(turn)) + (model[i].Y * Math.Cos(turn));
            var dot = (x * ux) + (y * uy);
            var cos = Math.Cos(tilt);
            var sin = Math.Sin(tilt);
            var rx = (x * cos) + (ux * dot * (1 - cos));
            var ry = (y * cos) + (uy * dot * (1 - cos));
            // Both the point and the axis lie in the plane, so their cross product has just a
            // depth part; that is why the sine term is missing from rx and ry.
            var rz = ((ux * y) - (uy * x)) * sin;
            projected[i] = new PixelPoint(f * rx / (z + rz), f * ry / (z + rz));
        }

        var minX = projected.Min(p => p.X);
        var maxX = projected.Max(p => p.X);
        var minY = projected.Min(p => p.Y);
        var maxY = projected.Max(p => p.Y);
        // The move happens after projection, so position in the frame does not alter the
        // perspective shape.
        var dx = Shift(rng, minX, maxX, width);
        var dy = Shift(rng, minY, maxY, height);
        return [.. projected.Select(p => new PixelPoint(p.X + dx, p.Y + dy))];
    }

    private static double Shift(Random rng, double min, double max, int size)
    {
        var margin = 4.0;
        var span = max - min;
        // A picture too large for the margins is centred and may overhang the frame, without using
        // a random draw. Otherwise, with min -150, span 300 and size 640, the shift runs from 154
        // to 486, placing the left edge between 4 and 336.
        return span + (2 * margin) >= size
            ? ((size - span) / 2) - min
            : margin - min + (rng.NextDouble() * (size - span - (2 * margin)));
    }

    private static void Paste(Mat frame, Mat picture, PixelPoint[] quad)
    {
        Point2f[] src = [new(0, 0), new(picture.Cols, 0), new(picture.Cols, picture.Rows), new(0, picture.Rows)];
        using var h = Cv2.GetPerspectiveTransform(src, [.. quad.Select(p => new Point2f((float)p.X, (float)p.Y))]);
        using var warped = new Mat();
        Cv2.WarpPerspective(picture, warped, h, frame.Size(), InterpolationFlags.Area | InterpolationFlags.Linear, BorderTypes.Constant);
        // A white image warped the same way marks the picture's area. Without this mask the black
        // surroundings of the warp would overwrite the background; nearest sampling keeps the mask
        // at 0 or 255.
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Nearest, BorderTypes.Constant);
        warped.CopyTo(frame, mask);
    }

    /// <summary>Covers a share of the picture from one side with a patch of another background.</summary>
    private void Occlude(Mat frame, Random rng, PixelPoint[] quad, double share)
    {
        // The share is taken of the upright bounding box, not of the tilted quad: a box 200 wide
        // with share 0.4 gets a strip 80 wide, part of which may cover background.
        var x0 = (int)quad.Min(p => p.X);
        var x1 = (int)quad.Max(p => p.X);
        var y0 = (int)quad.Min(p => p.Y);
        var y1 = (int)quad.Max(p => p.Y);
        var w = x1 - x0;
        var h = y1 - y0;
        var rect = rng.Next(4) switch
        {
            0 => new Rect(x0, y0, (int)(w * share), h),
            1 => new Rect(x1 - (int)(w * share), y0, (int)(w * share), h),
            2 => new Rect(x0, y0, w, (int)(h * share)),
            _ => new Rect(x0, y1 - (int)(h * share), w, (int)(h * share)),
        };
        // The quad can overhang the frame, so the strip is clipped before it is used as a region;
        // slivers under 2 pixels are dropped.
        rect &= new Rect(0, 0, frame.Cols, frame.Rows);
        if (rect.Width < 2 || rect.Height < 2)
        {
            return;
        }

        using var patch = Background(rng, rng.Next(backgrounds.Count), rect.Width, rect.Height);
        patch.CopyTo(new Mat(frame, rect));
    }

    private static void Apply(Mat frame, Random rng, Condition c, int seed, PixelPoint[] truth)
    {
        // Blur precedes light, noise and compression, as in a camera: noise added earlier would be
        // smoothed away. A zero kernel size lets OpenCV derive it from sigma.
        if (c.Blur > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.Blur);
        }

        if (c.MotionBlur > 0)
        {
            var n = (int)c.MotionBlur;
            using var kernel = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
            var angle = rng.NextDouble() * Math.PI;
            var centre = (n - 1) / 2.0;
            Cv2.Line(kernel, new Point(centre - (Math.Cos(angle) * centre), centre - (Math.Sin(angle) * centre)), new Point(centre + (Math.Cos(angle) * centre), centre + (Math.Sin(angle) * centre)), Scalar.All(1));
            // Dividing by the sum keeps overall brightness unchanged. A horizontal 9-pixel line
            // has nine ones, each becoming 1/9.
            var sum = Cv2.Sum(kernel).Val0;
            using var normalised = kernel / sum;
            using var k = normalised.ToMat();
            Cv2.Filter2D(frame, frame, -1, k);
        }

        if (c.Gain != 1 || c.Offset != 0)
        {
            // Results saturate in 8 bits: with gain 1.5 and offset 40, a value of 150 comes to 265
            // and is stored as 255.
            frame.ConvertTo(frame, -1, c.Gain, c.Offset);
        }

        if (c.HotSpot > 0)
        {
            // A lamp's glare: a broad bright blob over part of the picture, clipped at white.
            var cx = truth.Length > 0 ? truth.Average(p => p.X) : frame.Cols / 2.0;
            var cy = truth.Length > 0 ? truth.Average(p => p.Y) : frame.Rows / 2.0;
            cx += (rng.NextDouble() - 0.5) * frame.Cols * 0.3;
            cy += (rng.NextDouble() - 0.5) * frame.Rows * 0.3;
            using var spot = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
            Cv2.Circle(spot, new Point(cx, cy), (int)(frame.Rows * 0.25), Scalar.All(c.HotSpot), -1);
            Cv2.GaussianBlur(spot, spot, new Size(0, 0), frame.Rows * 0.12);
            using var spot3 = new Mat();
            Cv2.CvtColor(spot, spot3, ColorConversionCodes.GRAY2BGR);
            Cv2.Add(frame, spot3, frame);
        }

        if (c.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            // Randn uses OpenCV's own generator rather than rng, so it needs seeding for the noise
            // to repeat.
            Cv2.SetTheRNG((ulong)seed + 1);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(c.Noise));
            using var wide = new Mat();
            // Signed 16-bit values hold negative noise and sums above 255; clipping happens once,
            // in the conversion back.
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }

        if (c.JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, c.JpegQuality));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
            // Copies the decoded pixels back because the caller keeps using its own frame object.
            decoded.CopyTo(frame);
        }
    }
}
