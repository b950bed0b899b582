using OpenCvSharp;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Finds one target picture in frame pictures, one frame at a time, for the command line. The target's
/// model is built once, or read from a cache where an earlier run kept it; each frame is recognised afresh.
/// The target's own picture is recognised once first, untimed, so the JIT's and OpenCV's first-call
/// cost does not show in any frame's <see cref="LocateReport.ms"/>.
/// </summary>
public sealed class TargetLocator : IDisposable
{
    private const string TargetId = "target";

    private readonly ImageTracker tracker = new(new TrackerSettings { Smoothing = false, MaxTrackedTargets = 1 });
    private readonly TargetInfo info;

    /// <summary>Throws <see cref="ImageLoadException"/> when the target picture is missing or unreadable.</summary>
    /// <param name="targetPath">The target picture's file.</param>
    /// <param name="cache">Where the target's model is looked for and kept; none builds it.</param>
    public TargetLocator(string targetPath, TargetModelCache? cache = null)
    {
        try
        {
            var photo = ImageFiles.ReadBytes(targetPath);
            TargetModel model;
            if (cache is null)
            {
                using var image = ImageFiles.DecodeBgr(photo, targetPath);
                model = TargetModelBuilder.Build(TargetId, image, 1.0, tracker.Settings);
                Built = true;
            }
            else
            {
                (model, Built, Remark) = cache.LoadOrBuild(TargetModelCache.KeyOf(photo), photo, targetPath, TargetId, 1.0, tracker.Settings);
            }

            tracker.AddModel(model);
            info = model.Info;
            WarmUp(model);
        }
        catch
        {
            tracker.Dispose();
            throw;
        }
    }

    /// <summary>True when the target's model was built here, false when it came from the cache.</summary>
    public bool Built { get; }

    /// <summary>Why a kept model was not used or a new one not kept, for the log; null when all went well.</summary>
    public string? Remark { get; }

    /// <summary>Finds the target in one picture file. Throws <see cref="ImageLoadException"/> for a bad frame.</summary>
    public LocateReport Locate(string framePath)
    {
        using var frame = ImageFiles.LoadBgr(framePath);
        var intrinsics = CameraIntrinsics.FromVerticalFov(60, frame.Cols, frame.Rows);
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

    /// <summary>
    /// The whole recognition once on the target's own small picture, so that no frame's time holds
    /// the first call's cost (the JIT's and OpenCV's); cheaper than looking at a first frame twice.
    /// </summary>
    private void WarmUp(TargetModel model)
    {
        using var canvas = new Mat(model.Height * 3 / 2, model.Width * 3 / 2, MatType.CV_8UC3, Scalar.All(128));
        using (var middle = new Mat(canvas, new Rect(model.Width / 4, model.Height / 4, model.Width, model.Height)))
        {
            Cv2.CvtColor(model.Gray, middle, ColorConversionCodes.GRAY2BGR);
        }

        Find(canvas, CameraIntrinsics.FromVerticalFov(60, canvas.Cols, canvas.Rows));
    }

    private TargetObservation? Find(Mat frame, CameraIntrinsics intrinsics)
    {
        // Each frame stands alone: nothing is followed over from the frame before.
        tracker.Reset();
        var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        return tracker.Process(gray, intrinsics, double.NaN).Find(TargetId);
    }
}
