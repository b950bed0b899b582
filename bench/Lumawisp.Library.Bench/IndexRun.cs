using System.Diagnostics;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>The shared index alone: the models added one by one, then each frame's features searched, with N models in it.</summary>
internal static class IndexRun
{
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
        Console.WriteLine();
        Console.WriteLine("| models | descriptors | adding them one by one | search per frame | candidates (6 votes or more) per frame |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var n in counts.Order())
        {
            var started = Stopwatch.GetTimestamp();
            var index = new DescriptorIndex(models.Take(n));
            var adding = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            index.Neighbours(features[0].Descriptors, CandidateVerifier.NeighboursAsked);
            var (searching, candidates) = (0.0, 0);
            foreach (var f in features)
            {
                started = Stopwatch.GetTimestamp();
                var neighbours = index.Neighbours(f.Descriptors, CandidateVerifier.NeighboursAsked);
                searching += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                candidates += index.Vote(neighbours, index.Slots, settings.RatioTest, new HashSet<int>()).Count(v => v >= 6);
            }

            Console.WriteLine($"| {n} | {index.Count} | {adding:F0} ms | {searching / features.Count:F1} ms | {candidates / (double)features.Count:F1} |");
        }

        foreach (var f in features)
        {
            f.Dispose();
        }
    }
}
