using OpenCvSharp;

namespace Lumawisp.Tracking.Locating;

/// <summary>Finds one target picture in one frame picture, for the command line.</summary>
public static class TargetLocator
{
    /// <summary>Throws <see cref="ImageLoadException"/> when either picture is missing or unreadable.</summary>
    public static LocateReport Locate(string targetPath, string framePath)
    {
        using var target = ImageFiles.LoadBgr(targetPath);
        using var frame = ImageFiles.LoadBgr(framePath);
        using var tracker = new ImageTracker(new TrackerSettings { Smoothing = false, MaxTrackedTargets = 1 });
        var info = tracker.AddTarget("target", target);
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = tracker.Process(gray, CameraIntrinsics.FromVerticalFov(60, frame.Cols, frame.Rows), double.NaN);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        var seen = result.Find("target");
        return new LocateReport
        {
            found = seen is not null,
            corners = seen is null ? [] : [.. seen.Corners.Select(c => new[] { c.X, c.Y })],
            homography = seen?.Homography ?? [],
            inliers = seen?.Points ?? 0,
            quality = info.Quality,
            ms = Math.Round(ms, 3),
        };
    }
}
