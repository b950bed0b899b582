using System.Diagnostics;
using Lumawisp.Tracking;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

internal static class BuildCosts
{
    public static void Run(string folder)
    {
        var settings = new TrackerSettings();
        var files = Directory.GetFiles(folder, "*.jpg").OrderBy(f => f, StringComparer.Ordinal).Where(f => { using var m = Cv2.ImRead(f); return m.Cols == 270; }).Take(100).ToList();
        foreach (var round in new[] { 0, 1 })
        {
            double decode = 0, full = 0, first = 0;
            foreach (var f in files)
            {
                var bytes = File.ReadAllBytes(f);
                var t = Stopwatch.GetTimestamp();
                using var img = Cv2.ImDecode(bytes, ImreadModes.Color);
                decode += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                t = Stopwatch.GetTimestamp();
                using (TargetModelBuilder.Build("a", img, 1, settings)) { }
                full += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                t = Stopwatch.GetTimestamp();
                using (TargetModelBuilder.Build("a", img, 1, settings, firstLook: true)) { }
                first += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            Console.WriteLine($"round {round}: {files.Count} photos, ms each: decode {decode / files.Count:0.00}, full {full / files.Count:0.00}, first look {first / files.Count:0.00}");
        }
    }
}
