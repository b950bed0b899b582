/*
 * Times the tracker on scenes that hold the full set of pictures and prints one table row per run.
 * Each run has two phases: it feeds drifting frames until all pictures are tracked or a limit is
 * reached, then follows the same layout for a fixed number of frames and scores the corners with
 * Accuracy. A simulated clock supplies the timestamps in both phases, and the tracker is shared by
 * all runs and reset before each.
 */
using System.Diagnostics;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Bench;

/// <summary>
/// Twenty pictures in view (at 1280 × 720 unless told) with the app's tracker settings: how long until all are
/// tracked (frames arrive at 30 fps; a frame that takes longer delays the next), then the time per
/// frame while all twenty are followed as the layout drifts.
/// </summary>
internal static class ManyPicturesBench
{
    private const double FrameInterval = 1000.0 / 30;

    public static void Run(TrackerSettings settings, (int Width, int Height) size, int runs, bool verbose)
    {
        var pictures = ManyPictures.Pictures();
        var k = SyntheticScene.Camera(size.Width, size.Height);
        using var tracker = new ImageTracker(settings);
        for (var i = 0; i < pictures.Count; i++)
        {
            tracker.AddTarget(ManyPictures.Name(i), pictures[i]);
        }

        Console.WriteLine($"Twenty pictures at {size.Width} x {size.Height}; MaxTrackedTargets {settings.MaxTrackedTargets}, MaxCandidatesPerFrame {settings.MaxCandidatesPerFrame}, budget {settings.RecognitionBudgetMs} ms.");
        Console.WriteLine("| run | frames until all tracked | time until all tracked s | slowest frame ms | tracking ms/frame | tracking fps | tracked while following | corner err px |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var (warm, _) = ManyPictures.Scene(pictures, 1, 0, size.Width, size.Height);
        // An untimed first call keeps one-off start-up work out of the first run; the Reset in the
        // loop then drops whatever it tracked.
        tracker.Process(Gray(warm), k, double.NaN);
        for (var run = 0; run < runs; run++)
        {
            tracker.Reset();
            var clock = 0.0;
            var slowest = 0.0;
            var frames = 0;
            var all = false;
            const double Shift = 1.0;
            // Gives up after 300 frames, so a run that never reaches the full count still ends and
            // is reported as "not in 300".
            while (frames < 300 && !all)
            {
                var (frame, _) = ManyPictures.Scene(pictures, 100 + run, frames * Shift, size.Width, size.Height);
                // The grey conversion is an argument of Process, so its time is counted here and
                // in the following phase.
                var started = Stopwatch.GetTimestamp();
                var result = tracker.Process(Gray(frame), k, clock / 1000);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                slowest = Math.Max(slowest, ms);
                // A 10 ms frame moves the clock on by the 33.3 ms camera interval, a 50 ms frame
                // by its own 50 ms.
                clock += Math.Max(FrameInterval, ms);
                frames++;
                all = result.Targets.Count == ManyPictures.Count;
                if (verbose)
                {
                    Console.WriteLine($"frame {frames}: {ms:F1} ms, {result.Targets.Count} tracked");
                }
            }

            var trackingMs = 0.0;
            var followed = new Accuracy();
            const int Follow = 60;
            for (var f = 0; f < Follow; f++)
            {
                // The drift goes on from the shift where the first phase stopped, so the pictures
                // don't jump between the phases.
                var (frame, truth) = ManyPictures.Scene(pictures, 100 + run, (frames + f) * Shift, size.Width, size.Height);
                var started = Stopwatch.GetTimestamp();
                var result = tracker.Process(Gray(frame), k, clock / 1000);
                trackingMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                clock += FrameInterval;
                followed.Add(truth, result.Targets.ToDictionary(t => t.TargetId, t => t.Corners));
            }

            trackingMs /= Follow;
            var until = all ? $"{frames}" : $"not in {frames}";
            // The clock has also run through the follow phase, so its 60 intervals (2000 ms) are
            // taken off: a clock of 3000 ms means all were tracked after 1.00 s.
            Console.WriteLine($"| {run + 1} | {until} | {(all ? (clock - (Follow * FrameInterval)) / 1000 : double.NaN):F2} | {slowest:F1} | {trackingMs:F1} | {1000 / trackingMs:F0} | {followed.Rate:P0} | {followed.MeanError:F2} |");
        }
    }

    /// <summary>
    /// Takes ownership of the colour frame and disposes it, so a caller must not use it afterwards.
    /// </summary>
    private static Mat Gray(Mat bgr)
    {
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        bgr.Dispose();
        return gray;
    }
}
