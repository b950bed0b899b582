using OpenCvSharp;

namespace Lumawisp.Tracking.Locating;

/// <summary>
/// Finds one target picture in frame pictures, one frame at a time, for the command line. The target's
/// model is built once, or read from a cache where an earlier run kept it; each frame is recognised afresh.
/// Nothing is done that the answer does not need: the first frame also pays the code's first run.
/// </summary>
public sealed class TargetLocator : IDisposable
{
    private const string TargetId = "target";

    private static readonly TrackerSettings Settings = new() { Smoothing = false, MaxTrackedTargets = 1 };

    private readonly ImageTracker tracker;
    private readonly TargetInfo info;
    private readonly StageTimes? times;

    /// <summary>Throws <see cref="ImageLoadException"/> when the target picture is missing or unreadable.</summary>
    /// <param name="targetPath">The target picture's file.</param>
    /// <param name="cache">Where the target's model is looked for and kept; none builds it.</param>
    /// <param name="times">Where each stage's time goes (<c>locate --timings</c>); none measures nothing.</param>
    public TargetLocator(string targetPath, TargetModelCache? cache = null, StageTimes? times = null)
    {
        this.times = times;
        // Before OpenCV's start: the photo's hash needs none of it, and frames read ahead may be loading it.
        var photo = ImageFiles.ReadBytes(targetPath);
        var key = cache is null ? null : TargetModelCache.KeyOf(photo);
        times?.Mark("target read");
        tracker = new ImageTracker(Settings);
        times?.Mark("tracker");
        try
        {
            TargetModel model;
            if (key is null)
            {
                using var image = ImageFiles.DecodeBgr(photo, targetPath);
                model = TargetModelBuilder.Build(TargetId, image, 1.0, tracker.Settings);
                Built = true;
            }
            else
            {
                (model, Built, Remark) = cache!.LoadOrBuild(key, photo, targetPath, TargetId, 1.0, tracker.Settings);
            }

            times?.Mark(Built ? "model built" : "model read");
            tracker.AddModel(model);
            info = model.Info;
            times?.Mark("model added");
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

    /// <summary>Finds the target in the next of <paramref name="frames"/>. Throws <see cref="ImageLoadException"/> for a bad frame.</summary>
    public LocateReport Locate(FramesAhead frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var (path, gray) = frames.Take();
        times?.Mark("frame read");
        return Locate(path, gray);
    }

    /// <summary>Finds the target in one picture file. Throws <see cref="ImageLoadException"/> for a bad frame.</summary>
    public LocateReport Locate(string framePath)
    {
        using var frames = new FramesAhead([framePath]);
        return Locate(frames);
    }

    /// <summary>One target in one frame. Throws <see cref="ImageLoadException"/> when either picture is bad.</summary>
    public static LocateReport Locate(string targetPath, string framePath)
    {
        using var locator = new TargetLocator(targetPath);
        return locator.Locate(framePath);
    }

    public void Dispose() => tracker.Dispose();

    /// <summary>Finds the target in a grey frame, which the tracker takes over.</summary>
    private LocateReport Locate(string framePath, Mat gray)
    {
        var intrinsics = CameraIntrinsics.FromVerticalFov(60, gray.Cols, gray.Rows);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Each frame stands alone: nothing is followed over from the frame before.
        tracker.Reset();
        var seen = tracker.Process(gray, intrinsics, double.NaN).Find(TargetId);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        times?.Mark("frame searched");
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
}
