using System.Diagnostics;
using System.Runtime.CompilerServices;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>The shared index alone: the models joining at once, one more joining, then each frame's features searched, with N models in it.</summary>
internal static class IndexRun
{
    private const int SingleJoins = 15;

    public static void Run(TargetModel[] models, IEnumerable<Mat> frames, int[] counts)
    {
        var settings = new TrackerSettings();
        using var orb = FrameFeatures.CreateDetector(settings);
        var features = frames.Select(f =>
        {
            using var gray = new Mat();
            Cv2.CvtColor(f, gray, ColorConversionCodes.BGR2GRAY);
            return FrameFeatures.Detect(orb, gray, null, settings.FrameFeatures);
        }).ToList();

        // One model joining an index of its own, as `locate` does: the first in the process, then each
        // of the next ones in a new index (what the join itself costs once the code has run).
        var single = new List<double>();
        for (var i = 0; i <= SingleJoins; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var alone = new DescriptorIndex();
            alone.Add(models[i]);
            single.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            GC.KeepAlive(alone);
        }

        var rest = single.Skip(1).Order().ToList();
        Console.WriteLine();
        Console.WriteLine($"One model ({models[0].Descriptors.Rows} descriptors) joining an empty index: the process's first {single[0]:F1} ms, then median {rest[rest.Count / 2]:F1} ms (fastest {rest[0]:F1}, slowest {rest[^1]:F1}) over {SingleJoins}.");
        Console.WriteLine();
        Console.WriteLine("| models | descriptors | joining at once | heap held by the index | one more joining (median of 5) | search per frame | candidates (6 votes or more) per frame | the neighbours found (a checksum) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var n in counts.Order())
        {
            Row(models, n, features, settings);
        }

        foreach (var f in features)
        {
            f.Dispose();
        }

        Console.WriteLine();
        Console.WriteLine("| models in a tracker | descriptors | entries the index holds | heap held by the tracker |");
        Console.WriteLine("|---|---|---|---|");
        Tracker(models, counts.Max(), settings, firstLooks: false);
        Tracker(models, counts.Max(), settings, firstLooks: true);
    }

    /// <summary>
    /// The whole models joining a tracker at once, or (as a cold start) first looks joining first and
    /// the whole models after them in turns of 50, as their builds finish. The first looks are made
    /// from the whole models' grey pictures, which gives the same features as from their photos.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Tracker(TargetModel[] models, int n, TrackerSettings settings, bool firstLooks)
    {
        var wholes = models.Take(n).ToArray();
        var looks = new TargetModel[firstLooks ? n : 0];
        Parallel.For(0, looks.Length, i => looks[i] = TargetModelBuilder.Build(wholes[i].Id, wholes[i].Gray, 1.0, settings, firstLook: true));
        var before = GC.GetTotalMemory(forceFullCollection: true);
        // Not disposed: the tracker would take the models with it.
        var tracker = new ImageTracker(settings);
        tracker.AddModels(looks);
        foreach (var turn in wholes.Chunk(firstLooks ? 50 : n))
        {
            tracker.AddModels(turn);
        }

        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var (live, entries) = tracker.IndexEntries;
        Console.WriteLine($"| {n} whole{(firstLooks ? ", after their first looks" : " at once")} | {live:N0} | {entries:N0} | {held / 1e6:F0} MB |");
        GC.KeepAlive(tracker);
    }

    // A method of its own, so that no index of an earlier row is still referenced while the heap is counted.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Row(TargetModel[] models, int n, List<FrameFeatures> features, TrackerSettings settings)
    {
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var started = Stopwatch.GetTimestamp();
        var index = new DescriptorIndex(models.Take(n));
        var adding = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var more = new List<double>();
        for (var i = 0; i < 5 && n + i < models.Length; i++)
        {
            started = Stopwatch.GetTimestamp();
            index.Add(models[n + i]);
            more.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            index.Remove(models[n + i]);
        }

        more.Sort();
        index.Neighbours(features[0].Descriptors, CandidateVerifier.NeighboursAsked);
        var (searching, candidates, sum) = (0.0, 0, 17UL);
        foreach (var f in features)
        {
            started = Stopwatch.GetTimestamp();
            var neighbours = index.Neighbours(f.Descriptors, CandidateVerifier.NeighboursAsked);
            searching += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            foreach (var d in neighbours.SelectMany(m => m))
            {
                // The same in every process (HashCode is seeded afresh in each).
                sum = (sum * 1_000_003) ^ (ulong)(((long)d.QueryIdx << 40) ^ ((long)d.TrainIdx << 8) ^ (long)d.Distance);
            }

            candidates += index.Vote(neighbours, index.Slots, settings.RatioTest, new HashSet<int>()).Count(v => v >= 6);
        }

        var oneMore = more.Count > 0 ? $"{more[more.Count / 2]:F1} ms" : "-";
        Console.WriteLine($"| {n} | {index.Count:N0} | {adding:F0} ms | {held / 1e6:F0} MB | {oneMore} | {searching / features.Count:F1} ms | {candidates / (double)features.Count:F1} | {sum:X16} |");
    }
}
