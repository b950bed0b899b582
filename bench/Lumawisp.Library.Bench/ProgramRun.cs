using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>
/// The program itself on a data folder of N stored pictures, one of them in view on the virtual
/// desk: how long from launching the process until that picture is found (its content shown),
/// with the tracker's models built at start (cold) or kept from a run before (warm).
/// </summary>
internal static class ProgramRun
{
    private const int ColdFrames = 900;
    private const int WarmFrames = 450;

    public static void Run(IReadOnlyList<SourcePhotos.Part> all, int[] counts, int repeats, bool warm = true)
    {
        var program = ProgramProcess.ProgramPath();
        var work = Directory.CreateTempSubdirectory("lumawisp-library-run").FullName;
        try
        {
            var largest = Library.Pick(all, Math.Max(100, counts.Max()));
            // Of each set, the picture among the first hundred that the tracker rates best (the score the
            // add screen shows; the first of those rated alike): one that any picture count holds, and one a user would keep.
            var first = largest.Take(100).Where(p => p.Detailed).ToList();
            var inView = new[] { Best(first.Where(p => !p.HeldBack)), Best(first.Where(p => p.HeldBack)) };
            Console.WriteLine($"{program}; in view: {inView[0].Name} (tuned), {inView[1].Name} (held back), placed at the middle of the records; {repeats} runs of each.");
            Console.WriteLine();
            Console.WriteLine("| pictures stored | picture in view | cache | launch → content shown, each run | models built / read | other pictures shown |");
            Console.WriteLine("|---|---|---|---|---|---|");
            foreach (var n in counts)
            {
                foreach (var shown in inView)
                {
                    var dir = Path.Join(work, $"{n}-{(shown.HeldBack ? "held" : "tuned")}");
                    var data = Path.Join(dir, "data");
                    Library.Write(data, WithInView(largest, n, shown));
                    var desk = Directory.CreateDirectory(Path.Join(dir, "desk")).FullName;
                    using (var print = SourcePhotos.Print(shown))
                    {
                        Cv2.ImWrite(Path.Join(desk, "1.png"), print);
                    }

                    var target = Library.Record(n == 1 ? 0 : n / 2).targetFileName;
                    foreach (var cold in warm ? new[] { true, false } : [true])
                    {
                        var runs = new List<Outcome>();
                        for (var r = 0; r < repeats; r++)
                        {
                            if (cold)
                            {
                                ForgetCaches(data);
                            }
                            else
                            {
                                Prime(program, dir, data, desk, n);
                            }

                            runs.Add(Launch(program, dir, data, desk, cold ? ColdFrames : WarmFrames, target));
                        }

                        var times = string.Join(", ", runs.Select(o => o.Seconds is { } s ? $"{s:F2} s" : "not found"));
                        Console.WriteLine($"| {n} | {(shown.HeldBack ? "held back" : "tuned")} | {(cold ? "cold" : "warm")} | {times} | {string.Join(", ", runs.Select(o => $"{o.Built} / {o.Loaded}"))} | {runs.Sum(o => o.Wrong)} |");
                    }

                    Directory.Delete(dir, true);
                }
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    public static SourcePhotos.Part Best(IEnumerable<SourcePhotos.Part> parts) =>
        parts.AsParallel().AsOrdered().Select(p =>
        {
            using var photo = SourcePhotos.TargetPhoto(p);
            return (Part: p, Score: Lumawisp.Tracking.TrackabilityScore.RatePicture(photo));
        }).MaxBy(x => x.Score).Part;

    /// <summary>The records with the picture in view at the middle (the tracker builds in file order).</summary>
    public static List<SourcePhotos.Part> WithInView(List<SourcePhotos.Part> largest, int n, SourcePhotos.Part shown)
    {
        if (n == 1)
        {
            return [shown];
        }

        var parts = largest.Where(p => p != shown).Take(n - 1).ToList();
        parts.Insert(n / 2, shown);
        return parts;
    }

    private sealed record Outcome(double? Seconds, long Built, long Loaded, int Wrong);

    private static Outcome Launch(string program, string dir, string data, string desk, int frames, string target)
    {
        var log = Path.Join(data, "lumawisp.log");
        File.Delete(log);
        var dump = Path.Join(dir, "end.json");
        File.Delete(dump);
        var script = Path.Join(dir, "run.txt");
        File.WriteAllText(script, $"camera picture 1\nwait {frames}\ndump {dump}\nquit\n");
        var started = Stopwatch.StartNew();
        using var process = ProgramProcess.Start(program, dir, data, desk, script);
        double? found = null;
        while (!process.HasExited)
        {
            if (found is null && File.Exists(log) && File.ReadAllText(log).Contains("Found target", StringComparison.Ordinal))
            {
                found = started.Elapsed.TotalSeconds;
            }

            Thread.Sleep(10);
        }

        if (!File.Exists(dump))
        {
            return new Outcome(found, -1, -1, 0);
        }

        var end = ReadDump(dump, target);
        return new Outcome(end.TargetShown ? found : null, end.Built, end.Loaded, end.Wrong);
    }

    public sealed record EndState(bool TargetShown, int Wrong, long Built, long Loaded);

    /// <summary>What the scene dumped at the end shows: the picture in view, others, and the tracker's model counts.</summary>
    public static EndState ReadDump(string dump, string target)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var components = ProgramProcess.Components(json.RootElement).ToList();
        var tracker = components.First(c => c.GetProperty("type").GetString() == "OpenCvArTracker");
        var shown = components.Where(c => c.GetProperty("type").GetString() == "TargetBehavior" && c.GetProperty("isTracking").GetBoolean())
            .Select(c => c.GetProperty("targetFileName").GetString()).ToList();
        // A program from before the models were kept says nothing of them.
        long Count(string name) => tracker.TryGetProperty(name, out var v) ? v.GetInt64() : -1;
        return new EndState(shown.Contains(target), shown.Count(s => s != target), Count("modelsBuilt"), Count("modelsLoaded"));
    }

    /// <summary>What the program keeps only to start faster: a cold start has none of it.</summary>
    public static void ForgetCaches(string data)
    {
        foreach (var cache in new[] { "tracker-models", "thumbnails" })
        {
            var path = Path.Join(data, cache);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, true);
            }
        }
    }

    /// <summary>Runs the program until every picture's model is kept, so the next start finds them all.</summary>
    public static void Prime(string program, string dir, string data, string desk, int n)
    {
        var models = Path.Join(data, "tracker-models");
        int Kept() => Directory.Exists(models) ? Directory.EnumerateFiles(models, "*.model").Count() : 0;
        if (Kept() >= n)
        {
            return;
        }

        var script = Path.Join(dir, "prime.txt");
        File.WriteAllText(script, "wait 5400\nquit\n");
        using var process = ProgramProcess.Start(program, dir, data, desk, script);
        while (!process.HasExited && Kept() < n)
        {
            Thread.Sleep(100);
        }

        // Once every entry is written the run has nothing left to keep: ending it loses nothing.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
    }



}
