using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Tracking.Testing;

/// <summary>Sample pictures painted once per test run and shared read-only.</summary>
internal static class Pictures
{
    private static readonly Lazy<Mat>[] Cache = [.. Enumerable.Range(0, 200).Select(i => new Lazy<Mat>(() => SamplePictures.Create(i)))];

    public static Mat Get(int index) => Cache[index].Value;

    /// <summary>A tracker with the six themed pictures registered as "p0" … "p5".</summary>
    public static ImageTracker TrackerWithThemes(TrackerSettings? settings = null)
    {
        var tracker = new ImageTracker(settings ?? new TrackerSettings { Smoothing = false });
        for (var i = 0; i < 6; i++)
        {
            tracker.AddTarget($"p{i}", Get(i));
        }

        return tracker;
    }

    public static CameraFrame Frame(Mat bgr, double timestamp = double.NaN) => FrameMats.FromMat(bgr, timestamp);

    /// <summary>One 640 × 480 view of picture <paramref name="index"/> with camera effects; returns the frame and the true corners.</summary>
    public static (CameraFrame Frame, PixelPoint[] Corners, Pose Pose) View(int index, Placement placement, int seed, double gain = 1.0, double blur = 0.8, double noise = 4) =>
        View(Get(index), placement, seed, 640, 480, gain, blur, noise);

    /// <summary>A view of any picture in a frame of the given size, seen through <see cref="SyntheticScene.Camera"/> of that size.</summary>
    public static (CameraFrame Frame, PixelPoint[] Corners, Pose Pose) View(Mat picture, Placement placement, int seed, int frameWidth, int frameHeight, double gain = 1.0, double blur = 0.8, double noise = 4)
    {
        var rng = new Random(seed);
        var (h, corners, pose) = SyntheticScene.Place(picture.Cols, picture.Rows, placement, SyntheticScene.Camera(frameWidth, frameHeight));
        using var frame = SyntheticScene.Background(seed, frameWidth, frameHeight);
        SyntheticScene.Draw(frame, picture, h);
        SyntheticScene.Finish(frame, rng, gain, rng.Next(-15, 15), blur, noise);
        return (Frame(frame), corners, pose);
    }
}
