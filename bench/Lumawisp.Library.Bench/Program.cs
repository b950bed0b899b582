using Lumawisp.Library.Bench;

// Many stored pictures: the tracker with N of them registered, and the program itself launched on a
// data folder of N pictures with one of them in view. See bench/README.md.
var quick = args.Contains("--quick");
int[]? counts = args.Contains("--counts")
    ? [.. args[Array.IndexOf(args, "--counts") + 1].Split(',').Select(c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture))]
    : null;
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

if (args.Contains("--build-costs"))
{
    // One picture's first look, whole build and kept model read, on one thread.
    BuildCosts.Run(args[Array.IndexOf(args, "--build-costs") + 1]);
    return;
}

if (args.Contains("--tracker") || args.Contains("--index"))
{
    // --index: the shared index alone (building it one model at a time, searching it), on the same models and frames.
    var cacheDir = Path.Join(Path.GetTempPath(), "lumawisp-library-bench-models");
    TrackerRun.Run(SourcePhotos.All(), counts ?? (quick ? [1, 100] : [100, 1000]), quick ? 3 : 10, cacheDir, indexOnly: args.Contains("--index"));
    return;
}

if (args.Contains("--write"))
{
    // A data folder of N stored pictures, for a run by hand.
    var at = Array.IndexOf(args, "--write");
    var n = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
    Library.Write(args[at + 2], Library.Pick(SourcePhotos.All(), n));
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
    ProgramRun.Run(SourcePhotos.All(), counts ?? (quick ? [1, 100] : [1, 100, 1000]), quick ? 1 : 2, warm: !args.Contains("--cold-only"));
    return;
}

if (args.Contains("--figures"))
{
    // One user session a run: memory, frame work, the list opened, scrolled and edited from.
    // --frame-logs DIR: each session's frame log kept there, for a look at where its frames went.
    var frameLogs = args.Contains("--frame-logs") ? args[Array.IndexOf(args, "--frame-logs") + 1] : null;
    FiguresRun.Run(SourcePhotos.All(), counts ?? (quick ? [1, 100] : [1, 100, 1000]), quick ? 1 : 2, frameLogs);
    return;
}

Console.WriteLine("Use: --parts | --tracker [--quick] [--counts N,N] | --index | --program [--quick] [--counts N,N] [--cold-only] | --figures [--quick] [--counts N,N] [--frame-logs DIR] (both under a display: xvfb-run -a) | --locate-files DIR | --write N DATA_DIR | --build-costs DATA_DIR");
