/*
 * Runs one of several tracker benchmarks, chosen by command-line flag; the flags are tested in
 * order and the first match runs and returns. Without such a flag it compares the tracker with a
 * Python script. Pictures and frames are written to a temporary folder for the script, while the
 * tracker gets the same images in memory. Each number of targets in view yields a recognition row,
 * scored for both sides by Accuracy, and a tracking row for our side only. The cost of rendering
 * the virtual desk is printed last.
 */
using System.Diagnostics;
using System.Text.Json;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Bench;
using Lumawisp.Tracking.Desk;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

// Side-by-side run: our tracker and the textbook Python pipeline on the same frames, one run.
var quick = args.Contains("--quick");
// Contains compares whole arguments, so --moves doesn't match here. The seed must follow the flag,
// for instance --move 1007.
if (args.Contains("--move"))
{
    using var desk = new VirtualDesk();
    using var t = FastMoves.DeskTracker();
    FastMoves.Run(desk, t, int.Parse(args[Array.IndexOf(args, "--move") + 1], System.Globalization.CultureInfo.InvariantCulture), Console.WriteLine);
    return;
}

if (args.Contains("--write-pictures"))
{
    // Our own pictures as PNG files, for the virtual desk of a program run (twenty-pictures.sh).
    var at = Array.IndexOf(args, "--write-pictures");
    // The count is optional, but whatever follows the folder is parsed as a number, so other flags
    // have to come before --write-pictures.
    var count = args.Length > at + 2 ? int.Parse(args[at + 2], System.Globalization.CultureInfo.InvariantCulture) : 20;
    foreach (var path in Lumawisp.Tracking.Samples.SamplePictures.WriteAll(args[at + 1], count))
    {
        Console.WriteLine(path);
    }

    return;
}

if (args.Contains("--many"))
{
    var budget = args.Contains("--budget") ? double.Parse(args[Array.IndexOf(args, "--budget") + 1], System.Globalization.CultureInfo.InvariantCulture) : 0;
    var size = args.Contains("--small") ? (640, 360) : (1280, 720);
    ManyPicturesBench.Run(new TrackerSettings { RecognitionBudgetMs = budget }, size, quick ? 2 : 5, args.Contains("--verbose"));
    return;
}

if (args.Contains("--sway"))
{
    foreach (var speed in new[] { 0.5, 1.0, 2.0 })
    {
        SwayBench.Run(speed);
        Console.WriteLine();
    }

    return;
}

if (args.Contains("--moves"))
{
    FastMovesBench.Run(quick ? 20 : 100, args.Contains("--verbose"));
    return;
}

var framesPerCase = quick ? 3 : 20;
const int Registered = 100;
var k = SyntheticScene.Camera();
var work = Directory.CreateTempSubdirectory("lumawisp-bench").FullName;
var targetDir = Directory.CreateDirectory(Path.Combine(work, "targets")).FullName;

var pictures = Scene.Pictures(Registered);
for (var i = 0; i < pictures.Count; i++)
{
    // The file name carries the target's name. The names the script reports must equal the keys of
    // the truth, or Accuracy counts them as false finds.
    Cv2.ImWrite(Path.Combine(targetDir, Scene.Name(i) + ".png"), pictures[i]);
}

// Both limits equal the largest case below, ten targets in view, so they don't cap what can be
// found.
using var tracker = new ImageTracker(new TrackerSettings { MaxTrackedTargets = 10, MaxCandidatesPerFrame = 10, Smoothing = false });
var build = Stopwatch.StartNew();
for (var i = 0; i < pictures.Count; i++)
{
    tracker.AddTarget(Scene.Name(i), pictures[i]);
}

Console.WriteLine($"Built {Registered} target models in {build.ElapsedMilliseconds} ms; {framesPerCase} frames per case; 640 x 480.");
Console.WriteLine();
Console.WriteLine("| targets in view | mode | ours ms/frame | ours fps | ours found | ours corner err px | reference ms/frame | reference found | reference corner err px | ours / reference time |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");

foreach (var inView in new[] { 1, 4, 10 })
{
    var frameDir = Directory.CreateDirectory(Path.Combine(work, $"frames{inView}")).FullName;
    // The seed keeps cases and frames apart: frame 2 with 4 targets uses 4002. ToList fixes the
    // scenes, so the files written for the script and the frames given to our tracker are the same
    // images.
    var scenes = Enumerable.Range(0, framesPerCase).Select(f => Scene.Make(inView, (inView * 1000) + f, 0, pictures)).ToList();
    for (var f = 0; f < scenes.Count; f++)
    {
        // Zero-padded names sort in frame order, which matters because RunReference pairs results
        // with scenes by position.
        Cv2.ImWrite(Path.Combine(frameDir, $"{f:000}.png"), scenes[f].Frame);
    }

    // Recognition mode: nothing tracked before each frame.
    var ours = new Accuracy();
    var oursMs = 0.0;
    // One untimed call first, so start-up work doesn't fall on the first measured frame.
    tracker.Process(Gray(scenes[0].Frame), k, double.NaN);
    foreach (var s in scenes)
    {
        tracker.Reset();
        // Converted before the clock starts, so only Process is timed.
        var gray = Gray(s.Frame);
        var t0 = Stopwatch.GetTimestamp();
        var result = tracker.Process(gray, k, double.NaN);
        oursMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        ours.Add(s.Truth, result.Targets.ToDictionary(t => t.TargetId, t => t.Corners));
    }

    oursMs /= scenes.Count;
    var (refMs, reference) = RunReference(targetDir, frameDir, scenes);
    Console.WriteLine($"| {inView} | recognition | {oursMs:F1} | {1000 / oursMs:F0} | {ours.Rate:P0} | {ours.MeanError:F2} | {refMs:F1} | {reference.Rate:P0} | {reference.MeanError:F2} | {oursMs / refMs:F2} |");

    // Tracking mode: the targets are already tracked; the same layout drifts 2 px a frame.
    tracker.Reset();
    var first = Scene.Make(inView, inView * 77, 0, pictures);
    // Six frames of the unshifted layout let the tracker pick up its targets before timing starts.
    for (var warm = 0; warm < 6; warm++)
    {
        tracker.Process(Gray(first.Frame), k, warm / 30.0);
    }

    var trackingMs = 0.0;
    var followed = new Accuracy();
    for (var f = 1; f <= framesPerCase; f++)
    {
        // The seed is that of the warm-up and only the shift changes, so this is the same layout
        // moved by 2 px, then 4 px and so on. Timestamps keep rising too, from 5/30 s at the end
        // of the warm-up to 7/30 s here.
        var s = Scene.Make(inView, inView * 77, f * 2, pictures);
        var gray = Gray(s.Frame);
        var t0 = Stopwatch.GetTimestamp();
        var result = tracker.Process(gray, k, (6 + f) / 30.0);
        trackingMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        followed.Add(s.Truth, result.Targets.ToDictionary(t => t.TargetId, t => t.Corners));
    }

    trackingMs /= framesPerCase;
    Console.WriteLine($"| {inView} | tracking | {trackingMs:F1} | {1000 / trackingMs:F0} | {followed.Rate:P0} | {followed.MeanError:F2} | – | – | – | – |");
}

using (var desk = new VirtualDesk())
{
    // The first render is left out of the timing, as it may include one-off set-up.
    desk.Render();
    var t0 = Stopwatch.GetTimestamp();
    const int DeskFrames = 30;
    for (var i = 0; i < DeskFrames; i++)
    {
        desk.Render();
    }

    Console.WriteLine();
    Console.WriteLine($"Virtual desk: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds / DeskFrames:F1} ms per 540 x 960 frame.");
}

// The script has exited for every case by now, so nothing reads these files any more.
Directory.Delete(work, true);

// Leaves the colour frame alive, because callers use it again: scenes[0].Frame is converted twice
// and first.Frame six times.
static Mat Gray(Mat bgr)
{
    var gray = new Mat();
    Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
    return gray;
}

// Runs the script on the two folders and scores its JSON output against the truth of the scenes.
// Returns the mean of the times the script itself reports, so Python's start-up counts only if the
// script includes it.
static (double Ms, Accuracy Accuracy) RunReference(string targets, string frames, List<Scene> scenes)
{
    var script = Path.Combine(AppContext.BaseDirectory, "reference_pipeline.py");
    var start = new ProcessStartInfo("/usr/bin/python3", [script, targets, frames]) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start /usr/bin/python3.");
    // Standard error is drained in the background while standard output is read. Reading them one
    // after the other could hang both processes once the unread pipe is full.
    var stderr = process.StandardError.ReadToEndAsync();
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"The reference pipeline failed: {stderr.Result}");
    }

    using var json = JsonDocument.Parse(output);
    var accuracy = new Accuracy();
    var ms = 0.0;
    var i = 0;
    foreach (var frame in json.RootElement.GetProperty("frames").EnumerateArray())
    {
        ms += frame.GetProperty("ms").GetDouble();
        var found = frame.GetProperty("found").EnumerateObject().ToDictionary(
            p => p.Name,
            p => p.Value.EnumerateArray().Select(c => new PixelPoint(c[0].GetDouble(), c[1].GetDouble())).ToArray());
        // Results are matched by position, so the script has to report frames in the order of the
        // scenes and no more of them than there are scenes.
        accuracy.Add(scenes[i++].Truth, found);
    }

    return (ms / i, accuracy);
}
