using Lumawisp.Library.Bench;

// Many stored pictures: the tracker with N of them registered, and the program itself launched on a
// data folder of N pictures with one of them in view. See bench/README.md.
var quick = args.Contains("--quick");
if (args.Contains("--parts"))
{
    var parts = SourcePhotos.All();
    foreach (var g in parts.GroupBy(p => p.Source))
    {
        Console.WriteLine($"{g.Count(),4} {(g.First().HeldBack ? "held back" : "tuned")} {g.Key}");
    }

    Console.WriteLine($"{parts.Count} parts: {parts.Count(p => !p.HeldBack)} tuned, {parts.Count(p => p.HeldBack)} held back");
    return;
}

if (args.Contains("--tracker"))
{
    var cacheDir = Path.Join(Path.GetTempPath(), "lumawisp-library-bench-models");
    TrackerRun.Run(SourcePhotos.All(), quick ? [1, 100] : [100, 1000], quick ? 3 : 10, cacheDir);
    return;
}

if (args.Contains("--locate-files"))
{
    TrackerRun.WriteLocateFiles(SourcePhotos.All(), args[Array.IndexOf(args, "--locate-files") + 1]);
    return;
}

if (args.Contains("--program"))
{
    // --cold-only: a program that keeps no models (an older one, named by LIBRARY_BENCH_PROGRAM).
    ProgramRun.Run(SourcePhotos.All(), quick ? [1, 100] : [1, 100, 1000], quick ? 1 : 2, warm: !args.Contains("--cold-only"));
    return;
}

Console.WriteLine("Use: --parts | --tracker [--quick] | --program [--quick] [--cold-only] (under a display: xvfb-run -a) | --locate-files DIR");
