using OpenCvSharp;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Finds one target picture in frame pictures, one frame at a time, for the command line. The target's
/// model is built once; each frame is recognised afresh. The first frame is run once untimed, so the
/// JIT's and OpenCV's first-call cost does not show in any frame's <see cref="LocateReport.ms"/>.
/// </summary>
public sealed class TargetLocator : IDisposable
{
    private const string TargetId = "target";

    private readonly ImageTracker tracker = new(new TrackerSettings { Smoothing = false, MaxTrackedTargets = 1 });
    private readonly TargetInfo info;
    private bool warm;

    /// <summary>Throws <see cref="ImageLoadException"/> when the target picture is missing or unreadable.</summary>
    public TargetLocator(string targetPath)
    {
        try
        {
            info = tracker.AddTargetFile(TargetId, targetPath);
        }
        catch
        {
            tracker.Dispose();
            throw;
        }
    }

    /// <summary>Finds the target in one picture file. Throws <see cref="ImageLoadException"/> for a bad frame.</summary>
    public LocateReport Locate(string framePath)
    {
        using var frame = ImageFiles.LoadBgr(framePath);
        var intrinsics = CameraIntrinsics.FromVerticalFov(60, frame.Cols, frame.Rows);
        if (!warm)
        {
            Find(frame, intrinsics);
            warm = true;
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var seen = Find(frame, intrinsics);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return new LocateReport
        {
            frame = framePath,
            found = seen is not null,
            corners = seen is null ? [] : [.. seen.Corners.Select(c => new[] { c.X, c.Y })],
            homography = seen?.Homography ?? [],
            inliers = seen?.Points ?? 0,
            quality = info.Quality,
            ms = Math.Round(ms, 3),
        };
    }

    /// <summary>One target in one frame. Throws <see cref="ImageLoadException"/> when either picture is bad.</summary>
    public static LocateReport Locate(string targetPath, string framePath)
    {
        using var locator = new TargetLocator(targetPath);
        return locator.Locate(framePath);
    }

    public void Dispose() => tracker.Dispose();

    private TargetObservation? Find(Mat frame, CameraIntrinsics intrinsics)
    {
        // Each frame stands alone: nothing is followed over from the frame before.
        tracker.Reset();
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        return tracker.Process(gray, intrinsics, double.NaN).Find(TargetId);
    }
}
