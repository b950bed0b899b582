using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Tracking.Testing;

/// <summary>
/// Pictures and scenes recognition finds hard: a printed page of text, a desk crowded with scraps of
/// paper and shapes, a lamp's clipped glare. Drawn from seeds, nothing read from disk.
/// </summary>
internal static class HardScenes
{
    private static readonly string[] Words =
    [
        "the", "of", "and", "paper", "light", "table", "river", "north", "window", "garden", "stone", "road",
        "winter", "number", "small", "open", "house", "letter", "market", "yellow", "seven", "under", "field",
    ];

    /// <summary>A 480 × 640 printed page: a heading, then lines of words in one stroke font.</summary>
    public static Mat TextPage(int seed)
    {
        var rng = new Random(seed);
        var page = new Mat(640, 480, MatType.CV_8UC3, Scalar.All(250));
        Cv2.PutText(page, Line(rng, 3).ToUpperInvariant(), new Point(30, 50), HersheyFonts.HersheySimplex, 0.9, Scalar.All(25), 2, LineTypes.AntiAlias);
        for (var y = 90; y < 620; y += 22)
        {
            if (rng.Next(12) != 0)
            {
                Cv2.PutText(page, Line(rng, 6 + rng.Next(3)), new Point(30, y), HersheyFonts.HersheySimplex, 0.55, Scalar.All(25), 1, LineTypes.AntiAlias);
            }
        }

        return page;
    }

    /// <summary>A desk crowded with small scraps of printed paper, flat shapes and pieces of other pictures.</summary>
    public static Mat Clutter(int seed, IReadOnlyList<Mat> others, int width, int height)
    {
        var rng = new Random(seed);
        var desk = SyntheticScene.Background(seed, width, height);
        for (var k = 0; k < 60; k++)
        {
            var w = (int)(width * (0.05 + (rng.NextDouble() * 0.15)));
            var h = (int)(w * (0.5 + rng.NextDouble()));
            using var item = new Mat(h, w, MatType.CV_8UC3, Scalar.All(240));
            switch (rng.Next(3))
            {
                case 0:
                    for (var y = 12; y < h; y += 12)
                    {
                        Cv2.PutText(item, Line(rng, 4), new Point(3, y), HersheyFonts.HersheySimplex, 0.35, Scalar.All(30), 1, LineTypes.AntiAlias);
                    }

                    break;
                case 1:
                    item.SetTo(new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)));
                    for (var i = 0; i < 5; i++)
                    {
                        Cv2.Circle(item, new Point(rng.Next(w), rng.Next(h)), 3 + rng.Next(Math.Max(4, w / 4)), new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), -1, LineTypes.AntiAlias);
                    }

                    break;
                default:
                    var source = others[rng.Next(others.Count)];
                    using (var crop = new Mat(source, new Rect(rng.Next(source.Cols / 2), rng.Next(source.Rows / 2), source.Cols / 2, source.Rows / 2)))
                    {
                        Cv2.Resize(crop, item, item.Size(), 0, 0, InterpolationFlags.Area);
                    }

                    break;
            }

            using var m = Cv2.GetRotationMatrix2D(new Point2f(w / 2f, h / 2f), rng.NextDouble() * 360, 1);
            m.Set(0, 2, m.At<double>(0, 2) + rng.Next(width) - (w / 2.0));
            m.Set(1, 2, m.At<double>(1, 2) + rng.Next(height) - (h / 2.0));
            Cv2.WarpAffine(item, desk, m, desk.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        return desk;
    }

    /// <summary>
    /// A frame of <paramref name="picture"/> (none: the desk alone) placed on <paramref name="desk"/> (not changed),
    /// under <paramref name="light"/> when given, with camera blur and noise.
    /// </summary>
    public static (CameraFrame Frame, PixelPoint[] Corners) View(Mat? picture, Mat desk, Placement placement, int seed, Action<Mat>? light = null)
    {
        using var frame = desk.Clone();
        var corners = Array.Empty<PixelPoint>();
        if (picture is not null)
        {
            var (h, truth, _) = SyntheticScene.Place(picture.Cols, picture.Rows, placement, SyntheticScene.Camera(desk.Cols, desk.Rows));
            SyntheticScene.Draw(frame, picture, h);
            corners = truth;
        }

        light?.Invoke(frame);
        SyntheticScene.Finish(frame, new Random(seed), 1.0, 0, 0.8, 3);
        return (Pictures.Frame(frame), corners);
    }

    /// <summary>A sheet of another desk's pattern over one half of the frame (0 left, 1 right, 2 top, 3 bottom).</summary>
    public static void CoverHalf(Mat frame, int side, int seed)
    {
        int w = frame.Cols, h = frame.Rows;
        var rect = side switch
        {
            0 => new Rect(0, 0, w / 2, h),
            1 => new Rect(w / 2, 0, w - (w / 2), h),
            2 => new Rect(0, 0, w, h / 2),
            _ => new Rect(0, h / 2, w, h - (h / 2)),
        };
        using var sheet = SyntheticScene.Background(seed, rect.Width, rect.Height);
        sheet.CopyTo(new Mat(frame, rect));
    }

    /// <summary>Strong light: grey levels scaled and lifted, clipped at white, and a lamp's glare near the centre.</summary>
    public static void Glare(Mat frame, double gain, double offset, double glare)
    {
        frame.ConvertTo(frame, -1, gain, offset);
        using var spot = new Mat(frame.Size(), frame.Type(), Scalar.All(0));
        Cv2.Circle(spot, new Point(frame.Cols * 0.45, frame.Rows * 0.45), frame.Rows / 4, Scalar.All(glare), -1);
        Cv2.GaussianBlur(spot, spot, new Size(0, 0), frame.Rows * 0.12);
        Cv2.Add(frame, spot, frame);
    }

    private static string Line(Random rng, int words) => string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[rng.Next(Words.Length)]));
}
