/*
 * Measures how far the tracker's latest pose lies from the picture's true position while the
 * camera sways. Run renders the whole sway with its true corners first, then Play feeds those same
 * frames to a fresh worker for each smoothing setting, paced by the wall clock. Rendering ahead
 * keeps its cost out of the timed loop, and sharing the frames makes the rows comparable.
 */
using System.Diagnostics;
using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Tracking.Bench;

/// <summary>
/// A camera swaying at hand speed over one picture on the virtual desk, played in real time through
/// the tracker worker as the app runs it: each frame the newest report is taken, then the new camera
/// image is submitted. Compares showing the newest image with showing the image the pose came from.
/// </summary>
internal static class SwayBench
{
    /// <summary>
    /// Upper limit on scored frames; Run renders 30 more, which Play uses as an unscored lead-in.
    /// </summary>
    private const int Frames = 150;
    private const double FrameSeconds = 1.0 / 30;

    public static void Run(double speed)
    {
        using var desk = new VirtualDesk();
        desk.LookAtPicture(0);
        var home = desk.Pose;
        var frames = new List<(CameraFrame Frame, PixelPoint[] Truth)>();
        for (var i = 0; i < Frames + 30; i++)
        {
            var t = i * FrameSeconds;
            // The speed factor scales the size of the sway, not its rhythm. The periods differ (2
            // s, 2.5 s and about 3.3 s), so X, Y and yaw do not repeat together within the 6 s
            // rendered.
            desk.SetPose(home.X + (speed * 0.015 * Math.Sin(2 * Math.PI * 0.5 * t)), home.Y + (speed * 0.010 * Math.Sin((2 * Math.PI * 0.4 * t) + 1)), home.Z, home.Yaw + (speed * 2 * Math.Sin(2 * Math.PI * 0.3 * t)), home.Pitch, home.Roll);
            var frame = desk.Render();
            frames.Add((frame, desk.PictureCorners(0)!));
        }

        var peak = Enumerable.Range(1, frames.Count - 1).Max(i => Distance(frames[i].Truth, frames[i - 1].Truth));
        Console.WriteLine($"Swaying camera, speed x{speed} (picture moves up to {peak:F1} px a frame, {Frames} frames at 30 fps, 540 x 960):");
        Console.WriteLine("| smoothing | image shown | content offset mean px | p95 px | max px | lag frames mean | added display latency ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (name, settings) in new[] { ("one-euro beta 0.1", new TrackerSettings { SmoothingBeta = 0.1 }), ("one-euro beta 1", new TrackerSettings { SmoothingBeta = 1 }), ("one-euro beta 4", new TrackerSettings { SmoothingBeta = 4 }), ("one-euro beta 6 (now)", new TrackerSettings { SmoothingBeta = 6 }), ("off", new TrackerSettings { Smoothing = false }) })
        {
            var (newest, matched, lag, latencyMs) = Play(desk, frames, settings);
            Console.WriteLine($"| {name} | newest | {newest.Average():F2} | {P95(newest):F2} | {newest.Max():F2} | {lag:F2} | 0 |");
            Console.WriteLine($"| {name} | its own pose's | {matched.Average():F2} | {P95(matched):F2} | {matched.Max():F2} | 0 | {latencyMs:F0} |");
        }
    }

    private static (List<double> Newest, List<double> Matched, double Lag, double LatencyMs) Play(VirtualDesk desk, List<(CameraFrame Frame, PixelPoint[] Truth)> frames, TrackerSettings settings)
    {
        using var worker = new TrackerWorker(settings);
        using (var picture = SamplePictures.Create(0))
        {
            Cv2.ImEncode(".png", picture, out var png);
            worker.RegisterTarget("p", png, "p0.png");
        }

        worker.Start();
        // Playback waits for registration, which would otherwise eat into the lead-in frames.
        while (worker.PendingRegistrations > 0)
        {
            Thread.Sleep(5);
        }

        var newest = new List<double>();
        var matched = new List<double>();
        var lags = new List<long>();
        var submittedAt = new Dictionary<long, long>();
        var waits = new List<double>();
        var clock = Stopwatch.StartNew();
        PixelPoint[]? corners = null;
        long poseFrame = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var due = TimeSpan.FromSeconds(i * FrameSeconds);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }

            // Taken before Submit, so the report concerns an earlier frame. With no new report the
            // old corners stay and are scored against newer truth; a report without targets clears
            // them, and such frames go unscored.
            if (worker.TryTakeLatestResult(out var report) && report.FrameNumber > 0)
            {
                var seen = report.Targets.Count > 0 ? report.Targets[0] : null;
                (corners, poseFrame) = seen is null ? (null, 0L) : (seen.Corners, report.FrameNumber);
                if (seen is not null)
                {
                    waits.Add((clock.ElapsedTicks - submittedAt[report.FrameNumber]) * 1000.0 / Stopwatch.Frequency);
                }
            }

            var number = worker.Submit(frames[i].Frame, desk.Intrinsics);
            submittedAt[number] = clock.ElapsedTicks;
            if (i < 30 || corners is null)
            {
                continue;
            }

            // Frame numbers start at 1 with frame index 0.
            newest.Add(Distance(corners, frames[i].Truth));
            // With frame number 42 just submitted and a pose from number 40, this compares against
            // index 39 and the lag is 2.
            matched.Add(Distance(corners, frames[(int)poseFrame - 1].Truth));
            lags.Add(number - poseFrame);
        }

        // Showing the pose's own image means holding images back by the lag: 1.5 frames at 30 fps
        // is 50 ms.
        return (newest, matched, lags.Average(), lags.Average() * FrameSeconds * 1000);
    }

    /// <summary>
    /// The worst of the four corners, so a rotation error counts even when the centre agrees.
    /// </summary>
    private static double Distance(PixelPoint[] a, PixelPoint[] b) => Enumerable.Range(0, 4).Max(i => Math.Sqrt(Math.Pow(a[i].X - b[i].X, 2) + Math.Pow(a[i].Y - b[i].Y, 2)));

    /// <summary>
    /// Truncates the index: 150 values give index 142, the 143rd smallest.
    /// </summary>
    private static double P95(List<double> v) => v.Order().ElementAt((int)(v.Count * 0.95));
}
