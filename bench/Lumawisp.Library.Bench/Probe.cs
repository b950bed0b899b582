/*
 * Builds a descriptor index from the first n models for each count and prints its build time, the
 * mean search time per frame and how many models reach six votes. Frame features are detected once
 * up front, so detection is in none of the timings.
 */
using System.Diagnostics;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

internal static class Probe
{
    public static void Run(TargetModel[] models, IEnumerable<Mat> frames, int[] counts)
    {
        var settings = new TrackerSettings();
        using var orb = FrameFeatures.CreateDetector(settings);
        var feats = frames.Select(f => { using var g = new Mat(); Cv2.CvtColor(f, g, ColorConversionCodes.BGR2GRAY); return FrameFeatures.Detect(orb, g, null, settings.FrameFeatures); }).ToList();
        foreach (var n in counts)
        {
            var sw = Stopwatch.StartNew();
            var index = new DescriptorIndex(models.Take(n));
            var build = sw.Elapsed.TotalMilliseconds;
            double q = 0; double cands = 0;
            foreach (var f in feats)
            {
                sw.Restart();
                var nb = index.Neighbours(f.Descriptors, 4);
                q += sw.Elapsed.TotalMilliseconds;
                // Voting comes after the query time has been added, so q holds the neighbour
                // search alone.
                var votes = index.Vote(nb, index.Slots, settings.RatioTest, new HashSet<int>());
                cands += votes.Count(v => v >= 6);
            }
            Console.WriteLine($"N={n}: build {build:F0} ms, query {q / feats.Count:F1} ms, candidates >=6 votes {cands / feats.Count:F1}");
        }
    }
}
