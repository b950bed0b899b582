/*
 * Measures recognition on synthetic views whose true corners are known: a grid of tilts and
 * scales, a table of hard conditions, and frames in which nothing, or not the mirrored picture,
 * may be found. Views are drawn from fixed seeds, so a failing one can be made again. Tests that
 * run many views in parallel give each thread or worker its own tracker and reset it before each
 * view, so no answer leans on the view before. Two tests also seed OpenCV's random generator
 * differently per worker and demand equal answers.
 */
using System.Collections.Concurrent;
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

public class RecognitionTests
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();

    // Scale 1 = the picture's width spans 60 % of the 640-pixel frame (384 px); 0.4 → 154 px, 2 → 768 px (overflows the frame).
    private const double NominalWidth = 384;

    private static readonly int[] Tilts = [0, 10, 20, 30, 40, 50];
    private static readonly double[] Scales = [0.4, 0.7, 1.0, 1.5, 2.0];

    /// <summary>
    /// Sixty views, 6 tilts by 5 scales by 2 repeats, with the repeat changing fastest and the tilt
    /// slowest. View 35 has tilt index 35 / 10 = 3 and scale index 5 / 2 = 2, so 30 degrees at
    /// scale 1.0.
    /// </summary>
    private static readonly (int Tilt, double Scale)[] Grid =
        [.. from tilt in Tilts from scale in Scales from rep in Enumerable.Range(0, 2) select (tilt, scale)];

    /// <summary>View i of the grid: picture i mod 6 at the grid's tilt and scale, placed, turned and lit by seed i.</summary>
    private static (int Picture, CameraFrame Frame, PixelPoint[] Truth) GridView(int i)
    {
        var (tilt, scale) = Grid[i];
        // The order of the draws is part of the view: an added or moved call changes the values
        // after it, and with them the views that other tests pick by index.
        var rng = new Random(i * 31);
        var picture = i % 6;
        var placement = new Placement(320 + rng.Next(-40, 40), 240 + rng.Next(-30, 30), NominalWidth * scale, tilt, rng.Next(360), rng.Next(360));
        var (frame, truth, _) = Pictures.View(picture, placement, i, gain: 0.7 + (rng.NextDouble() * 0.6));
        return (picture, frame, truth);
    }

    [Fact]
    public void Recognises_almost_every_view_up_to_fifty_degrees_with_accurate_corners_and_pose()
    {
        var errors = new ConcurrentBag<double>();
        var poseErrors = new ConcurrentBag<double>();
        var misses = new ConcurrentBag<string>();
        var wrong = new ConcurrentBag<string>();
        // Tracking all values lets the loop after the run reach every thread's tracker, since
        // disposing the ThreadLocal does not dispose what it holds.
        using var trackers = new ThreadLocal<ImageTracker>(() => Pictures.TrackerWithThemes(), trackAllValues: true);
        Parallel.For(0, Grid.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var (tilt, scale) = Grid[i];
            var (picture, frame, truth) = GridView(i);
            var tracker = trackers.Value!;
            tracker.Reset();
            var result = tracker.Process(frame, Camera);
            // Any other id counts as wrong, even if the right picture was found as well.
            if (result.Targets.Any(t => t.TargetId != $"p{picture}"))
            {
                wrong.Add($"view {i}");
            }

            var seen = result.Find($"p{picture}");
            if (seen is null)
            {
                misses.Add($"tilt {tilt} scale {scale}");
                // A missed view adds no error, so the averages below cover only the views that
                // were recognised.
                return;
            }

            errors.Add(SyntheticScene.CornerError(seen.Corners, truth));

            // The pose must put the model's corners where the picture's corners are.
            var w = 1.0;
            var h = 480.0 / 640.0;
            // Corners on a plane centred on the origin, from (-0.5, -0.375) to (0.5, 0.375), in
            // the same order as truth. The height of 0.75 holds only for pictures of 640 x 480.
            Vector3d[] model = [new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(w / 2, h / 2, 0), new(-w / 2, h / 2, 0)];
            poseErrors.Add(SyntheticScene.CornerError([.. model.Select(m => seen.Pose.Project(m, Camera))], truth));
        });
        foreach (var t in trackers.Values)
        {
            t.Dispose();
        }

        var rate = 1.0 - (misses.Count / (double)Grid.Length);
        // With 60 views this allows three misses, 1 - 3 / 60 = 0.95; a fourth fails.
        Assert.True(rate >= 0.95, $"recognised {rate:P0}; missed: {string.Join(", ", misses)}");
        Assert.Empty(wrong);
        Assert.True(errors.Average() <= 2.0, $"mean corner error {errors.Average():F2} px");
        Assert.True(poseErrors.Average() <= 2.0, $"mean pose reprojection error {poseErrors.Average():F2} px");
    }

    [Fact]
    public void The_same_view_is_recognised_alike_on_every_thread_whatever_the_thread_ran_before()
    {
        // The grid views nearest the recogniser's limits, where any difference shows first.
        int[] views = [9, 19, 23, 35, 39, 51, 57, 59];
        var answers = new ConcurrentDictionary<int, string>();

        // OpenCV keeps one random generator per thread; its state stands for the thread's history.
        Parallel.For(0, 6, new ParallelOptions { MaxDegreeOfParallelism = 6 }, worker =>
        {
            OpenCvSharp.Cv2.SetTheRNG((ulong)(1 + (worker * 7919)));
            using var tracker = Pictures.TrackerWithThemes();
            var lines = views.Select(i =>
            {
                var (_, frame, _) = GridView(i);
                tracker.Reset();
                // Written as text, so that one comparison covers ids, order, point counts and
                // corners to a thousandth of a pixel.
                var seen = tracker.Process(frame, Camera).Targets.Select(t => $"{t.TargetId} {t.Points} {string.Join(" ", t.Corners.Select(c => $"{c.X:F3},{c.Y:F3}"))}");
                return $"view {i}: {string.Join("; ", seen)}";
            });
            // The query is lazy and runs here, on the worker's own thread after its generator was
            // seeded and before its tracker is disposed.
            answers[worker] = string.Join("\n", lines);
        });

        Assert.All(answers.Values, a => Assert.Equal(answers[0], a));
    }

    [Fact]
    public void Index_votes_do_not_depend_on_the_state_of_the_threads_random_generator()
    {
        var settings = new TrackerSettings();
        // Models and frame features are made once and shared, so differing votes can come only
        // from building the index or from voting.
        var models = Enumerable.Range(0, 6).Select(i => TargetModelBuilder.Build($"p{i}", Pictures.Get(i), 1.0, settings)).ToList();
        var (_, frame, _) = GridView(35);
        using var gray = FrameMats.ToGray(frame);
        using var orb = FrameFeatures.CreateDetector(settings);
        using var features = FrameFeatures.Detect(orb, gray, null, settings.FrameFeatures);
        var votes = new ConcurrentDictionary<int, string>();
        Parallel.For(0, 6, new ParallelOptions { MaxDegreeOfParallelism = 6 }, worker =>
        {
            OpenCvSharp.Cv2.SetTheRNG((ulong)(1 + (worker * 7919)));
            // Built after seeding and separately in each worker, so that the index itself is
            // tested along with its votes.
            var index = new DescriptorIndex(models);
            votes[worker] = string.Join(",", index.Vote(features.Descriptors, models.Count, settings.RatioTest, new HashSet<int>()));
        });
        // Disposed only after the parallel loop has ended, as every worker builds its index from
        // these models.
        foreach (var m in models)
        {
            m.Dispose();
        }

        Assert.All(votes.Values, v => Assert.Equal(votes[0], v));
    }

    /// <summary>
    /// The columns are name, picture, placement, gain, blur and noise.
    /// </summary>
    public static TheoryData<string, int, Placement, double, double, double> HardViews => new()
    {
        { "upside down", 0, new Placement(320, 240, 380, 0, 0, 180), 1.0, 0.8, 4 },
        { "dim light", 1, new Placement(300, 250, 360, 20, 30, 40), 0.45, 0.8, 4 },
        { "bright light", 2, new Placement(340, 230, 360, 25, 100, 300), 1.5, 0.8, 4 },
        { "soft focus", 3, new Placement(320, 240, 400, 10, 0, 15), 1.0, 1.8, 4 },
        { "noisy sensor", 4, new Placement(320, 240, 360, 30, 60, 200), 1.0, 0.8, 10 },
        { "steep and turned", 5, new Placement(320, 240, 420, 50, 45, 135), 1.0, 0.8, 4 },
        { "off to one side", 0, new Placement(180, 160, 300, 15, 0, 0), 1.0, 0.8, 4 },
    };

    [Theory]
    [MemberData(nameof(HardViews))]
    public void Finds_the_picture_in_hard_conditions(string name, int picture, Placement placement, double gain, double blur, double noise)
    {
        using var tracker = Pictures.TrackerWithThemes();
        // The length of the name is the seed, 9 for "dim light", so renaming a row can change its
        // view.
        var (frame, truth, _) = Pictures.View(picture, placement, name.Length, gain, blur, noise);
        // A new tracker gets a single frame, so the picture must be found at first sight.
        var seen = tracker.Process(frame, Camera).Find($"p{picture}");
        Assert.NotNull(seen);
        Assert.True(SyntheticScene.CornerError(seen.Corners, truth) <= 2.0, name);
    }

    [Fact]
    public void Recognises_nothing_in_frames_that_show_only_other_pictures()
    {
        var found = new ConcurrentBag<string>();
        using var trackers = new ThreadLocal<ImageTracker>(() => Pictures.TrackerWithThemes(), trackAllValues: true);
        Parallel.For(0, 50, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var rng = new Random(1000 + i);
            var placement = new Placement(320 + rng.Next(-40, 40), 240 + rng.Next(-30, 30), 250 + rng.Next(250), rng.Next(40), rng.Next(360), rng.Next(360));
            // Shows pictures 100 to 149, 250 to 499 pixels wide and tilted by up to 39 degrees.
            var (frame, _, _) = Pictures.View(100 + i, placement, 1000 + i);
            var tracker = trackers.Value!;
            tracker.Reset();
            foreach (var t in tracker.Process(frame, Camera).Targets)
            {
                found.Add($"frame {i}: {t.TargetId}");
            }
        });
        foreach (var t in trackers.Values)
        {
            t.Dispose();
        }

        Assert.Empty(found);
    }

    [Fact]
    public void Mirrored_picture_is_not_taken_for_the_original()
    {
        using var tracker = Pictures.TrackerWithThemes();
        using var mirrored = new OpenCvSharp.Mat();
        // Flipping about the y axis swaps left and right, which no turn or tilt of the picture
        // seen from its front can do.
        OpenCvSharp.Cv2.Flip(Pictures.Get(4), mirrored, OpenCvSharp.FlipMode.Y);
        using var frame = SyntheticScene.Background(3);
        var (h, _, _) = SyntheticScene.Place(640, 480, new Placement(320, 240, 400, 0, 0, 0), Camera);
        SyntheticScene.Draw(frame, mirrored, h);
        // Looks only for "p4"; reports of other targets are not examined here.
        Assert.Null(tracker.Process(Pictures.Frame(frame), Camera).Find("p4"));
    }
}
