/*
 * Compares the ways to get a tracking model for a photo, timing each step with its own timestamps
 * and summing over the same files. The cache is filled during the first round, so the read at the
 * end of each pass finds a kept model in both rounds. The first round also carries the warm-up of
 * the code; the second shows the steadier cost.
 */
using System.Diagnostics;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>
/// What one picture's model costs on one thread: a first look, a whole build, a kept model read. On
/// the target photos (270 × 320) of a data folder written by --write; two rounds, the first of which
/// also keeps the models (in a temp folder of its own).
/// </summary>
internal static class BuildCosts
{
    public static void Run(string folder)
    {
        var settings = new TrackerSettings();
        // Ordinal order makes the choice of photos repeatable. The filter is lazy, so decoding for
        // the width check stops once 100 have matched.
        var files = Directory.GetFiles(folder, "*.jpg").Order(StringComparer.Ordinal).Where(IsTargetPhoto).Take(100).ToList();
        var cache = new TargetModelCache(Directory.CreateTempSubdirectory("lumawisp-build-costs").FullName);
        try
        {
            for (var round = 0; round < 2; round++)
            {
                double decode = 0, whole = 0, firstLook = 0, hash = 0, read = 0;
                foreach (var f in files)
                {
                    // Read before the first timestamp, so disk time is in none of the sums.
                    var bytes = File.ReadAllBytes(f);
                    var t = Stopwatch.GetTimestamp();
                    using var image = Cv2.ImDecode(bytes, ImreadModes.Color);
                    decode += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    t = Stopwatch.GetTimestamp();
                    // Dispose falls inside the timed span, here and in the two model timings
                    // below.
                    TargetModelBuilder.Build("a", image, 1, settings).Dispose();
                    whole += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    t = Stopwatch.GetTimestamp();
                    TargetModelBuilder.Build("a", image, 1, settings, firstLook: true).Dispose();
                    firstLook += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    t = Stopwatch.GetTimestamp();
                    var key = TargetModelCache.KeyOf(bytes);
                    hash += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    // Storing the model is not timed; it only has to happen before the TryLoad
                    // below, which relies on finding it.
                    if (round == 0)
                    {
                        cache.LoadOrBuild(key, bytes, f, "a", 1, settings).Model.Dispose();
                    }

                    t = Stopwatch.GetTimestamp();
                    cache.TryLoad(key, settings, "a", 1).Model!.Dispose();
                    read += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }

                var n = files.Count;
                // With no matching photo n is 0 and the figures print as NaN.
                Console.WriteLine($"round {round + 1}, {n} photos, ms each: decode {decode / n:0.00}, whole build {whole / n:0.00}, first look {firstLook / n:0.00}, photo's key {hash / n:0.00}, kept model read {read / n:0.00}");
            }
        }
        finally
        {
            Directory.Delete(cache.Folder, true);
        }
    }

    private static bool IsTargetPhoto(string path)
    {
        using var image = Cv2.ImRead(path);
        // Target and large photos are both .jpg files in one folder; the width tells them apart.
        return image.Cols == 270;
    }
}
