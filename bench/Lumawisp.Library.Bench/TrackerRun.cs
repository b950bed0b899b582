/*
 * Times an ImageTracker on rendered views while the number of registered models grows. Run picks
 * the pictures, renders their views, gets the models from a cache or builds them, then adds models
 * to one tracker step by step and prints a table row per count and set. A picture's index in the
 * library ties it all together: it gives the model's id, the order of registration and the id a
 * view expects to be found. WriteLocateFiles writes the same kind of views to disk instead.
 */
using System.Diagnostics;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>
/// Recognition of one picture in view with N pictures registered, the tracker alone: the same
/// in-view pictures and frames for every N, each frame recognised afresh (nothing tracked before it).
/// </summary>
internal static class TrackerRun
{
    private const int FramesPerPicture = 6;

    /// <summary>
    /// The index-only run shares the pictures, frames and models prepared here and leaves before a
    /// tracker is made.
    /// </summary>
    public static void Run(IReadOnlyList<SourcePhotos.Part> all, int[] counts, int inViewPerSet, string cacheDir, bool indexOnly = false)
    {
        var settings = new TrackerSettings { RecognitionBudgetMs = 50, Smoothing = false };
        var library = Library.Pick(all, counts.Max());
        // Pictures in view come from the smallest count, so they are registered at every larger
        // one too: with counts 100 and 1000, from the first 100.
        var smallest = library.Take(counts.Min()).ToList();
        var inView = smallest.Where(p => p.Detailed && !p.HeldBack).Take(inViewPerSet).Concat(smallest.Where(p => p.Detailed && p.HeldBack).Take(inViewPerSet)).ToList();
        // The id comes from the place in the library, to match the models' ids below; the seed
        // comes from the place among the pictures in view.
        var frames = inView.SelectMany((p, i) => Frames(p, library.IndexOf(p), i)).ToList();
        if (Environment.GetEnvironmentVariable("LIBRARY_BENCH_FRAMES") is { } keep)
        {
            for (var i = 0; i < frames.Count; i++)
            {
                Cv2.ImWrite(Path.Join(keep, $"f{i:000}-{frames[i].Part.Name}.png"), frames[i].Frame);
            }
        }

        var cache = new TargetModelCache(cacheDir);
        var t0 = Stopwatch.GetTimestamp();
        var models = new TargetModel[library.Count];
        var built = 0;
        // Each iteration writes only its own slot of the array, so the models keep library order
        // whatever order they finish in; the shared counter needs the interlocked increment.
        Parallel.For(0, library.Count, i =>
        {
            using var photo = SourcePhotos.TargetPhoto(library[i]);
            Cv2.ImEncode(".jpg", photo, out var jpeg);
            var made = cache.LoadOrBuild(TargetModelCache.KeyOf(jpeg), jpeg, library[i].Name, Id(i), 1.0, settings);
            models[i] = made.Model;
            if (made.Built)
            {
                Interlocked.Increment(ref built);
            }
        });
        Console.WriteLine($"{library.Count} models ready in {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s ({built} built, the rest from {cacheDir}); {frames.Count} frames of {inView.Count} pictures in view, 640 x 480.");
        if (indexOnly)
        {
            IndexRun.Run(models, frames.Select(f => f.Frame), counts);
            return;
        }

        Console.WriteLine();
        Console.WriteLine("| pictures registered | pictures in view | frames | recognised | wrong picture reported | recognition ms mean | p95 | slowest |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");

        var added = 0;
        using var tracker = new ImageTracker(settings);
        // Ascending order matters because models are only ever added: after 100, the step to 1000
        // adds indexes 100 to 999.
        foreach (var n in counts.Order())
        {
            for (; added < n; added++)
            {
                tracker.AddModel(models[added]);
            }

            // One frame goes through unmeasured after the models are added, so first-use work does
            // not land in the first timing.
            using (var warm = Gray(frames[0].Frame))
            {
                tracker.Reset();
                tracker.Process(warm.Clone(), frames[0].Camera, double.NaN);
            }

            foreach (var heldBack in new[] { false, true })
            {
                var ms = new List<double>();
                var (found, wrong, count) = (0, 0, 0);
                foreach (var f in frames.Where(f => f.Part.HeldBack == heldBack))
                {
                    tracker.Reset();
                    var result = tracker.Process(Gray(f.Frame), f.Camera, double.NaN);
                    ms.Add(result.Milliseconds);
                    count++;
                    // Found counts at most one per frame, but wrong counts each other target
                    // reported, so one frame can add several.
                    found += result.Find(f.Id) is not null ? 1 : 0;
                    wrong += result.Targets.Count(t => t.TargetId != f.Id);
                }

                // The percentile and the slowest time are read by position, so the list must be
                // sorted. With 18 frames, 18 * 0.95 = 17.1 gives index 17, the last, and p95
                // equals the slowest.
                ms.Sort();
                // A set with no frames gets no row; the average of an empty list would throw.
                if (count == 0) continue;
                Console.WriteLine($"| {n} | {(heldBack ? "held back" : "tuned")} | {count} | {found * 100.0 / count:F0} % | {wrong} | {ms.Average():F1} | {ms[(int)(ms.Count * 0.95)]:F1} | {ms[^1]:F1} |");
            }
        }
    }

    private static string Id(int i) => $"p{i}";

    /// <summary>For timing whole locate processes: the most detailed tuned picture as target.png and its views as frames/NN.png.</summary>
    public static void WriteLocateFiles(IReadOnlyList<SourcePhotos.Part> all, string dir)
    {
        var part = all.Where(p => !p.HeldBack).MaxBy(p => p.Corners)!;
        var frames = Directory.CreateDirectory(Path.Join(dir, "frames")).FullName;
        using (var photo = SourcePhotos.TargetPhoto(part))
        {
            Cv2.ImWrite(Path.Join(dir, "target.png"), photo);
        }

        var i = 0;
        // Index and seed are fixed at 0, so repeated calls draw the same poses; the files are
        // named 00.png to 05.png.
        foreach (var view in Frames(part, 0, 0))
        {
            Cv2.ImWrite(Path.Join(frames, $"{i++:00}.png"), view.Frame);
            view.Frame.Dispose();
        }
    }

    private static Mat Gray(Mat bgr)
    {
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>
    /// Whoever receives a view owns its Frame, which the iterator does not dispose.
    /// </summary>
    private sealed record View(SourcePhotos.Part Part, string Id, Mat Frame, CameraIntrinsics Camera);

    /// <summary>The picture as printed, seen from a few seeded poses over a cluttered background with camera effects.</summary>
    private static IEnumerable<View> Frames(SourcePhotos.Part part, int index, int seed)
    {
        using var print = SourcePhotos.Print(part);
        var camera = SyntheticScene.Camera();
        // A fixed seed per picture gives the same poses at every count and in every run. Placement
        // and finishing draw from this one sequence, so adding or reordering a draw changes all
        // later views.
        var rng = new Random(1000 + seed);
        for (var i = 0; i < FramesPerPicture; i++)
        {
            // Next leaves out its upper bound: the first value runs from 260 to 379 and the second
            // from 200 to 279, around the middle of a 640 x 480 frame.
            var placement = new Placement(320 + rng.Next(-60, 60), 240 + rng.Next(-40, 40), 180 + rng.Next(160), rng.Next(0, 40), rng.Next(360), rng.Next(-30, 30));
            var (h, _, _) = SyntheticScene.Place(print.Cols, print.Rows, placement, camera);
            // View 3 of seed 2 uses background 203; with six views per picture these numbers do
            // not collide between seeds.
            var frame = SyntheticScene.Background((seed * 100) + i);
            SyntheticScene.Draw(frame, print, h);
            SyntheticScene.Finish(frame, rng, 0.8 + (rng.NextDouble() * 0.4), rng.Next(-15, 15), 0.8, 4);
            yield return new View(part, Id(index), frame, camera);
        }
    }
}
