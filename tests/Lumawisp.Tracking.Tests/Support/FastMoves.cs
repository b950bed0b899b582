using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Samples;

namespace Lumawisp.Tracking.Testing;

/// <summary>
/// Scripted fast camera moves on the virtual desk: the tracker follows a picture, the camera pans
/// quickly (or jumps) and then holds still, swaying by hand. After the move each frame is judged:
/// every reported picture must lie on its true place (mean corner error within 2 % of the frame
/// width); a picture not reported counts as hidden, which is fine. Shared by the tests and the benchmark.
/// </summary>
internal static class FastMoves
{
    public const int FramesAfter = 60;

    /// <summary>
    /// For one seeded move: how many frames after the move ended the content kept being off its
    /// picture (0 = never off), and how many frames were off in all.
    /// </summary>
    public static (int SettledAfter, int OffFrames) Run(VirtualDesk desk, ImageTracker tracker, int seed, Action<string>? log = null)
    {
        var rng = new Random(seed);
        tracker.Reset();
        var n = rng.Next(desk.PictureCount);
        desk.LookAtPicture(n);
        desk.Tilt(rng.NextDouble() * 30);
        desk.Turn((rng.NextDouble() - 0.5) * 40);
        for (var i = 0; i < 8; i++)
        {
            tracker.Process(desk.Render(), desk.Intrinsics);
        }

        var kind = rng.Next(3);
        var steps = kind == 2 ? 1 : 1 + rng.Next(3);
        var angle = rng.NextDouble() * 2 * Math.PI;
        var distance = kind == 2 ? 0.3 + (rng.NextDouble() * 0.3) : 0.06 + (rng.NextDouble() * 0.08);
        for (var s = 0; s < steps; s++)
        {
            desk.Move(Math.Cos(angle) * distance / steps, Math.Sin(angle) * distance / steps);
            if (kind == 1)
            {
                desk.Turn((rng.NextDouble() - 0.5) * 30 / steps);
                desk.Rise((rng.NextDouble() - 0.5) * 0.1 / steps);
            }

            tracker.Process(desk.Render(), desk.Intrinsics);
        }

        var lastOff = 0;
        var off = 0;
        for (var f = 1; f <= FramesAfter; f++)
        {
            var result = tracker.Process(desk.Render(), desk.Intrinsics);
            log?.Invoke($"frame {f}: {string.Join(", ", result.Targets.Select(t => $"{t.TargetId}{(t.JustRecognised ? " new" : "")} err {Error(desk, t):F1}"))} lost [{string.Join(",", result.Lost)}] recog {result.RanRecognition}");
            if (!AllOnTheirPictures(desk, result))
            {
                lastOff = f;
                off++;
            }
        }

        return (lastOff, off);
    }

    public static bool AllOnTheirPictures(VirtualDesk desk, FrameResult result)
    {
        foreach (var seen in result.Targets)
        {
            if (!(Error(desk, seen) <= 0.02 * desk.Intrinsics.Cx * 2))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Mean distance of the reported corners from the picture's true corners; infinite when it is behind the camera.</summary>
    public static double Error(VirtualDesk desk, TargetObservation seen)
    {
        var truth = desk.PictureCorners(int.Parse(seen.TargetId.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture));
        return truth is null ? double.PositiveInfinity : Enumerable.Range(0, 4).Average(i => seen.Corners[i].DistanceTo(truth[i]));
    }

    /// <summary>A tracker as the app runs it (smoothing on), with the desk's sample pictures as "p0" … "p5".</summary>
    public static ImageTracker DeskTracker(TrackerSettings? settings = null)
    {
        var tracker = new ImageTracker(settings ?? new TrackerSettings());
        for (var i = 0; i < SamplePictures.ThemeNames.Count; i++)
        {
            using var picture = SamplePictures.Create(i);
            tracker.AddTarget($"p{i}", picture);
        }

        return tracker;
    }
}
