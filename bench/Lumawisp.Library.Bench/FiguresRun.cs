/*
 * Runs the real program through a scripted session for each library size, cold and warm, and
 * prints the results as Markdown tables. Run writes the data folder once for each size, then for
 * each repeat prepares the caches, calls Session, checks what was deleted and puts the folder
 * back. Session builds the complete script before launching, remembering which frames belong to
 * which phase, polls the process for marks and log lines while it runs, and reads the frame log
 * and dump after it has exited.
 */
using System.Diagnostics;
using System.Globalization;
using Lumawisp.Targets;
using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>
/// One scripted session of the program on N stored pictures, as a user meets it: launch, the
/// picture in view shown, a while in AR, the list opened, scrolled a long way, one row edited, its
/// edit saved, and a row deleted from the list (the data folder is put back after every session).
/// Memory is read off /proc when the script's marks (screenshots) appear; frame figures come from
/// the program's own frame log, the frames of each phase counted from the script.
/// </summary>
internal static class FiguresRun
{
    /// <summary>
    /// Of the 450 frames in AR only the last 150 (ArMeasured) are averaged; the first 300 leave
    /// time for launch work and for finding the picture.
    /// </summary>
    private const int ArFrames = 450;
    private const int ArMeasured = 150;
    private const int Flings = 12;
    private const int MarkClearance = 5;

    /// <param name="keepFrameLogs">A folder each session's frame log is copied to (pictures, cache, run), or null.</param>
    public static void Run(IReadOnlyList<SourcePhotos.Part> all, int[] counts, int repeats, string? keepFrameLogs = null)
    {
        var program = ProgramProcess.ProgramPath();
        var frameLogged = ProgramProcess.Knows(program, "--frame-log");
        var work = Directory.CreateTempSubdirectory("lumawisp-library-figures").FullName;
        try
        {
            // At least 100 are picked even for small counts. Pick takes the start of one fixed
            // shuffle, so the picture in view comes from the same first 100 whatever the counts
            // are.
            var largest = Library.Pick(all, Math.Max(100, counts.Max()));
            var shown = ProgramRun.Best(largest.Take(100).Where(p => p.Detailed && !p.HeldBack));
            Console.WriteLine($"{program}; in view: {shown.Name}, at the middle of the records; {repeats} runs of each; load average {Load()} at the start.");
            Console.WriteLine();
            Console.WriteLine("| pictures | cache | launch → first frame | launch → content shown | RSS in AR | RSS, list open | AR frame work mean / p95 | list open (slowest frame) | scroll frame work mean / p95 | edit from the list (slowest frame) | edit saved (slowest frame) | delete from the list (slowest frame) | models built / read |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
            var passes = new List<string>();
            foreach (var n in counts)
            {
                var dir = Path.Join(work, n.ToString(CultureInfo.InvariantCulture));
                var data = Path.Join(dir, "data");
                Library.Write(data, ProgramRun.WithInView(largest, n, shown));
                // The session deletes a row: its record and photos come back from here.
                var kept = Directory.CreateDirectory(Path.Join(dir, "kept")).FullName;
                foreach (var file in Directory.EnumerateFiles(data))
                {
                    File.Copy(file, Path.Join(kept, Path.GetFileName(file)));
                }

                var desk = Directory.CreateDirectory(Path.Join(dir, "desk")).FullName;
                using (var print = SourcePhotos.Print(shown))
                {
                    Cv2.ImWrite(Path.Join(desk, "1.png"), print);
                }

                // The record whose entry is looked up in the program's dump: for 100 pictures it
                // is record 50, for one it is record 0.
                var target = Library.Record(n == 1 ? 0 : n / 2).targetFileName;
                foreach (var cold in new[] { true, false })
                {
                    var runs = new List<Figures>();
                    var deleted = new List<int>();
                    for (var r = 0; r < repeats; r++)
                    {
                        // The caches are prepared again before each repeat, as the previous
                        // session has changed them: cold forgets them, warm primes them with a run
                        // that is not measured.
                        if (cold)
                        {
                            ProgramRun.ForgetCaches(data);
                        }
                        else
                        {
                            ProgramRun.Prime(program, dir, data, desk, n);
                        }

                        runs.Add(Session(program, dir, data, desk, target, frameLogged));
                        var left = StorageJson.Deserialize<TargetManager.TargetStorage>(File.ReadAllText(Path.Join(data, "storage.txt")))!.storedTargets.Select(t => t.targetFileName).ToHashSet();
                        // A script whose taps missed their buttons could still end normally; the
                        // stored count shows that exactly one row went.
                        if (left.Count != n - 1)
                        {
                            throw new InvalidOperationException($"The session was to delete one of {n} pictures; {left.Count} are stored.");
                        }

                        // The row deleted is the first in view after the flings: how far down the list they went.
                        deleted.Add(Enumerable.Range(0, n).First(i => !left.Contains(Library.Record(i).targetFileName)));

                        // Only after the stored names have been compared, and before the next
                        // repeat, which again expects n records.
                        PutBack(kept, data);
                        // Copied now, because the next session deletes and rewrites the same
                        // frames.csv.
                        if (keepFrameLogs != null && frameLogged)
                        {
                            Directory.CreateDirectory(keepFrameLogs);
                            File.Copy(Path.Join(dir, "frames.csv"), Path.Join(keepFrameLogs, $"frames-{n}-{(cold ? "cold" : "warm")}-{r + 1}.csv"), true);
                        }
                    }

                    Console.WriteLine(Row(n, cold, runs));
                    // Held back until all sizes are done, so that the second table does not break
                    // into the first. The row index is printed from 1.
                    passes.AddRange(runs.Select((r, i) => $"| {n} | {(cold ? "cold" : "warm")} | {deleted[i] + 1} | {r.ScrollPasses}"));
                }

                // Each size's folder goes before the next is written, so only one library at a
                // time takes up disk space.
                Directory.Delete(dir, true);
            }

            if (frameLogged)
            {
                Console.WriteLine();
                Console.WriteLine("Scroll frames, mean of each part (ms; the work outside the parts is the scene's input, physics, UI events, updates and routines):");
                Console.WriteLine();
                Console.WriteLine("| pictures | cache | first row in view after the flings | camera feed | tracker | updates and the rest | AR view | UI drawn | of it text (texts) | swap | GC / frame | allocated / frame |");
                Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
                passes.ForEach(Console.WriteLine);
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Times to the first frame and to the content are in seconds, memory in MB, frame figures in
    /// ms. Shown is null when the log never reported the target; frame figures are NaN without a
    /// frame log.
    /// </summary>
    private sealed record Figures(
        double FirstFrame, double? Shown, double RssAr, double RssList,
        double ArMean, double ArP95, double ListOpen, double ScrollMean, double ScrollP95, double Edit, double Saved, double Delete,
        long Built, long Loaded, bool ShownAtMark, string ScrollPasses);

    /// <summary>The data folder as it was written: a deleted record's photos and storage.txt come back.</summary>
    private static void PutBack(string kept, string data)
    {
        foreach (var file in Directory.EnumerateFiles(kept))
        {
            var back = Path.Join(data, Path.GetFileName(file));
            // Photos still in place are left alone, so only missing ones are copied; storage.txt
            // exists but has lost a record, so it is overwritten each time.
            if (!File.Exists(back) || Path.GetFileName(file) == "storage.txt")
            {
                File.Copy(file, back, true);
            }
        }
    }

    private static string Row(int n, bool cold, List<Figures> runs)
    {
        // Repeats are listed side by side rather than averaged, which keeps their spread visible.
        string Each(Func<Figures, string> f) => string.Join(", ", runs.Select(f));
        string Ms(double v) => double.IsNaN(v) ? "—" : v.ToString("F1", CultureInfo.InvariantCulture);
        string Mb(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
        string S(double? v) => v is { } s ? s.ToString("F2", CultureInfo.InvariantCulture) + " s" : "not found";
        var late = runs.Any(r => !r.ShownAtMark) ? " (not yet shown when AR was measured)" : "";
        return $"| {n} | {(cold ? "cold" : "warm")} | {Each(r => S(r.FirstFrame))} | {Each(r => S(r.Shown))}{late} | {Each(r => Mb(r.RssAr))} MB | {Each(r => Mb(r.RssList))} MB | "
            + $"{Each(r => $"{Ms(r.ArMean)} / {Ms(r.ArP95)}")} ms | {Each(r => Ms(r.ListOpen))} ms | {Each(r => $"{Ms(r.ScrollMean)} / {Ms(r.ScrollP95)}")} ms | {Each(r => Ms(r.Edit))} ms | {Each(r => Ms(r.Saved))} ms | {Each(r => Ms(r.Delete))} ms | {Each(r => $"{r.Built} / {r.Loaded}")} |";
    }

    private static Figures Session(string program, string dir, string data, string desk, string target, bool frameLogged)
    {
        var script = new SessionScript(dir);
        // The moment this mark's screenshot file appears is taken as the time of the first frame.
        script.Mark("first");
        script.Add("camera picture 1");
        script.Wait(ArFrames);
        var arFrames = script.Frames(script.Frame - ArMeasured, script.Frame);
        script.Mark("ar");
        // A mark's screenshot falls into the next frame's wall interval: the measured taps keep clear of it.
        script.Wait(MarkClearance);
        var openAt = script.Frame;
        script.Tap("OpenList");
        script.Wait(45);
        // The slowest frame is sought from the tap onwards in a short window; the rest of the 45
        // frames let the list settle before memory is read.
        var openFrames = script.Frames(openAt, openAt + 12);
        script.Mark("list");
        script.Wait(MarkClearance);
        var scrollAt = script.Frame;
        // Each fling moves from y 820 to 280 in four steps, 540 up; twelve make 6480 before any
        // coasting.
        for (var i = 0; i < Flings; i++)
        {
            // A quick upward swipe, as a user skims a long list.
            script.Add("down 270 820");
            foreach (var y in new[] { 700, 560, 420, 280 })
            {
                script.Add($"move 270 {y}");
            }

            script.Add("up");
        }

        // These frames count as scrolling too, so the list's coasting after the last fling is
        // measured.
        script.Wait(30);
        var scrollFrames = script.Frames(scrollAt, script.Frame);
        var editAt = script.Frame;
        script.Tap("EditTarget");
        script.Wait(30);
        var editFrames = script.Frames(editAt, editAt + 10);
        script.Mark("edit");
        script.Wait(MarkClearance);
        var savedAt = script.Frame;
        script.Tap("DoneButtonDown");
        script.Wait(30);
        var savedFrames = script.Frames(savedAt, savedAt + 10);
        script.Tap("OpenList");
        script.Wait(30);
        // A row with a cat is decorated: its delete asks first, and the answer is what deletes.
        script.Tap("DeleteTracker");
        script.Wait(15);
        // Taken after the question has been up for 15 frames, so the figure covers the deletion
        // and not the opening of the question.
        var deleteAt = script.Frame;
        script.Tap("ConfirmDelete");
        script.Wait(30);
        var deleteFrames = script.Frames(deleteAt, deleteAt + 10);
        script.Mark("deleted");
        // The dump has to come before quit, as it is read once the process has gone.
        script.Add("dump " + script.DumpPath);
        script.Add("quit");

        var log = Path.Join(data, "lumawisp.log");
        // A log left by an earlier session would already hold a "Found target" line, and the
        // content would seem shown at once.
        File.Delete(log);
        var frameLog = Path.Join(dir, "frames.csv");
        File.Delete(frameLog);
        var marks = new Dictionary<string, (double Seconds, double RssMb)>();
        // Started before the process, so both launch figures include creating it.
        var started = Stopwatch.StartNew();
        using var process = ProgramProcess.Start(program, dir, data, desk, script.Write(), frameLogged ? ["--frame-log", frameLog] : []);
        double? found = null;
        while (!process.HasExited)
        {
            // Each mark is recorded once, on the first pass that sees its file; with the 5 ms
            // sleep, times are late by roughly that much plus the reads.
            foreach (var mark in script.Marks.Where(m => !marks.ContainsKey(m) && File.Exists(script.MarkPath(m))))
            {
                marks[mark] = (started.Elapsed.TotalSeconds, Rss(process));
            }

            // The whole log is read again on each pass, but only until the line has turned up.
            if (found is null && File.Exists(log) && File.ReadAllText(log).Contains("Found target", StringComparison.Ordinal))
            {
                found = started.Elapsed.TotalSeconds;
            }

            Thread.Sleep(5);
        }

        // An exit code of 0 is not enough: a mark not seen would leave its time and memory without
        // a value below.
        if (process.ExitCode != 0 || marks.Count < script.Marks.Count)
        {
            throw new InvalidOperationException($"The program ended with {process.ExitCode} after the marks {string.Join(", ", marks.Keys)}; see {log}.");
        }

        // An older program logs no frames: its frame figures are left out (NaN).
        var frames = frameLogged ? FrameLog.Read(frameLog) : [.. Enumerable.Repeat(new FrameLog.Frame(double.NaN, double.NaN, new Dictionary<string, double>()), script.Frame + 1)];
        var dump = ProgramRun.ReadDump(script.DumpPath, target);
        var ar = arFrames.Select(i => frames[i].Work).ToList();
        var scroll = scrollFrames.Select(i => frames[i].Work).ToList();
        // The steady phases use each frame's work; the single actions use the longest wall
        // interval, which is the pause a user would notice.
        return new Figures(
            marks["first"].Seconds, found, marks["ar"].RssMb, marks["list"].RssMb,
            ar.Average(), Percentile(ar, 0.95), openFrames.Max(i => frames[i].Interval),
            scroll.Average(), Percentile(scroll, 0.95), editFrames.Max(i => frames[i].Interval),
            savedFrames.Max(i => frames[i].Interval), deleteFrames.Max(i => frames[i].Interval),
            dump.Built, dump.Loaded, found is { } f && f < marks["ar"].Seconds, Parts(scrollFrames.Select(i => frames[i]).ToList()));
    }

    /// <summary>The frames' mean of each part the frame log times apart.</summary>
    private static string Parts(List<FrameLog.Frame> frames)
    {
        // A column absent from any frame gives a dash, as when no frame log was written and the
        // parts are empty.
        string Mean(string column, string format = "F2") =>
            frames.All(f => f.Parts.ContainsKey(column)) ? frames.Average(f => f.Parts[column]).ToString(format, CultureInfo.InvariantCulture) : "—";
        return $"{Mean("feed_ms")} | {Mean("tracker_ms")} | {Mean("update_ms")} | {Mean("ar_ms")} | {Mean("ui_ms")} | {Mean("text_ms")} ({Mean("texts", "F1")}) | {Mean("swap_ms")} | {Mean("gc")} | {Mean("alloc_kb", "F0")} kB |";
    }

    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        // Nearest rank: for 150 values and 0.95, the ceiling of 142.5 is 143, so index 142. The
        // list must not be empty.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }

    /// <summary>Resident memory, as the user's system monitor shows it.</summary>
    private static double Rss(Process process)
    {
        // The process can end between the caller's HasExited check and this read; its status file
        // is then gone and the figure becomes NaN.
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            // The kernel gives the value in kB, as in "VmRSS: 123456 kB"; the second field divided
            // by 1024 is about 120.6 MB.
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// The first field is the average over the last minute.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
