using System.Diagnostics;
using System.Globalization;
using Lumawisp.Talking;

// Level analysis cost per buffer, the delay from a sound's onset to the mouth's first opening
// frame, how far the mouth opens at each loudness of speech, and how the app's multipliers treat
// pauses, silence and noise:
//   dotnet run -c Release --project bench/Lumawisp.Talking.Bench [-- --quick]
var quick = args.Contains("--quick");
var speech = Sounds.SpeechAt(Sounds.Normal);

Console.WriteLine("| buffer | analysis µs (mean) | buffer ms | share of the buffer's time |");
Console.WriteLine("|---|---|---|---|");
foreach (var n in new[] { 1024, 4096 })
{
    var scene = new Lumawisp.Engine.Scene();
    var recorder = scene.CreateNode("bench").AddComponent(new AudioRecorder { MaxMult = 1, MinMult = 1, VolMult = 1 });
    var rng = new Random(1);
    var buffers = Enumerable.Range(0, 64).Select(_ => Enumerable.Range(0, n).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray()).ToArray();
    // Warm up and fill the window, so every timed buffer pays for the full 1001-level statistics.
    for (var i = 0; i < 1100; i++) recorder.Analyse(buffers[i % buffers.Length]);
    var rounds = quick ? 500 : (n == 1024 ? 20000 : 5000);
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++) recorder.Analyse(buffers[i % buffers.Length]);
    var us = sw.Elapsed.TotalMicroseconds / rounds;
    var ms = 1000.0 * n / Sounds.Rate;
    Console.WriteLine($"| {n} | {us:0.0} | {ms:0.0} | {us / 1000 / ms:P2} |");
    // The recorder is the one instance of its kind: let the next scene have its own.
    scene.UnloadAll();
}

// Onsets: the speech after a pause, at many phases between the frame clock and the buffer clock.
var onsets = Onsets(speech);
var delays = new List<double>();
var phases = quick ? 5 : 40;
for (var phase = 0; phase < phases; phase++)
{
    var timeline = new Timeline(speech);
    var offset = phase * Timeline.FrameTime / phases;
    // Two passes over the sound: the first fills the window as a running app's would be.
    var pass = (double)speech.Length / Sounds.Rate;
    var frames = new List<(double Time, bool Open)>();
    for (var frame = 0; offset + frame * Timeline.FrameTime < 2 * pass; frame++)
    {
        var now = offset + frame * Timeline.FrameTime;
        timeline.Frame(now);
        frames.Add((now, timeline.Height > Timeline.Closed + 0.01f));
    }
    foreach (var onset in onsets.Select(o => pass + (double)o / Sounds.Rate))
    {
        var before = frames.FindLastIndex(f => f.Time < onset);
        if (before < 0 || frames[before].Open) continue;
        var opened = frames.FindIndex(before, f => f.Open);
        if (opened >= 0) delays.Add(frames[opened].Time - onset);
    }
    timeline.Dispose();
}
Console.WriteLine();
Console.WriteLine($"Onset to the mouth's first opening frame: mean {delays.Average() * 1000:0} ms, worst {delays.Max() * 1000:0} ms, best {delays.Min() * 1000:0} ms over {delays.Count} onsets");

// How far the mouth opens at each loudness: after half a minute of normal speech (the window as a
// running app's would be), the sentences once at that loudness.
var active = Activity(speech);
var levels = new (string Name, float Vol)[] { ("silence", 0), ("very quiet", 0.06f), ("quiet", 0.15f), ("normal", Sounds.Normal), ("loud", 1f) };
Console.WriteLine();
Console.WriteLine("| speech | sox vol | dB against normal | mean openness while speaking | top tenth of speaking frames at least | speaking frames closed / part-way / fully open | mean openness in pauses |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var (name, vol) in levels) Openness(name, vol, warmUp: Sounds.Normal);
Console.WriteLine();
Console.WriteLine("The same after a minute of nothing but that loudness (the window has followed the voice):");
Console.WriteLine();
Console.WriteLine("| speech | sox vol | dB against normal | mean openness while speaking | top tenth of speaking frames at least | speaking frames closed / part-way / fully open | mean openness in pauses |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var (name, vol) in levels.Skip(1)) Openness(name, vol, warmUp: vol);

Console.WriteLine();
Console.WriteLine("| sound | frames open while speaking | frames open in pauses | mean height in pauses (closed 0.22, open 1) |");
Console.WriteLine("|---|---|---|---|");
Report("spoken sentences with pauses", speech, active);
Report("silence", new float[speech.Length], active);
foreach (var noise in new[] { 0.01f, 0.03f })
    Report($"sentences + white noise (sox, vol {noise})", Sounds.SpeechWithNoise(noise), active);
Report("steady white noise alone (vol 0.03)", Sounds.Noise(), null);

// Where the speech starts again after at least half a second below a whisper.
static List<int> Onsets(float[] s)
{
    var result = new List<int>();
    var quiet = 0;
    for (var i = 0; i < s.Length; i++)
    {
        if (MathF.Abs(s[i]) > Whisper)
        {
            if (quiet > Sounds.Rate / 2) result.Add(i);
            quiet = 0;
        }
        else
        {
            quiet++;
        }
    }
    return result;
}

// Per frame of the normal speech: whether someone is speaking (within 0.2 s of a sound above a whisper).
static bool[] Activity(float[] s)
{
    var frames = (int)(s.Length / (Sounds.Rate * Timeline.FrameTime));
    var loud = new bool[frames];
    for (var i = 0; i < s.Length; i++)
    {
        if (MathF.Abs(s[i]) <= Whisper) continue;
        var f = (int)(i / (Sounds.Rate * Timeline.FrameTime));
        for (var k = Math.Max(0, f - 6); k < Math.Min(frames, f + 6); k++) loud[k] = true;
    }
    return loud;
}

// Speech at one loudness after a warm-up of speech at another (0: silence), long enough to fill the window.
void Openness(string name, float vol, float warmUp)
{
    var test = vol == 0 ? new float[speech.Length] : Sounds.SpeechAt(vol);
    var timeline = new Timeline(Sounds.SpeechAt(warmUp), smoothed: false);
    var warm = warmUp == vol ? 60.0 : 30.0;
    var now = 0.0;
    for (; now < warm; now += Timeline.FrameTime) timeline.Frame(now);
    timeline.Play(test);
    // The sound starts with the next buffer: frames are counted from there.
    var start = Math.Ceiling(now * Sounds.Rate / Timeline.Buffer) * Timeline.Buffer / Sounds.Rate;
    var speaking = new List<float>();
    var pauses = new List<float>();
    for (; now < start + (double)test.Length / Sounds.Rate; now += Timeline.FrameTime)
    {
        timeline.Frame(now);
        var f = (int)((now - start) / Timeline.FrameTime);
        if (f < 0 || f >= active.Length) continue;
        (active[f] ? speaking : pauses).Add(timeline.Openness);
    }
    timeline.Dispose();
    var db = vol == 0 ? "–" : $"{20 * Math.Log10(vol / Sounds.Normal):+0;-0;0}";
    var sorted = speaking.Order().ToArray();
    var closed = speaking.Count(o => o < 0.05f);
    var full = speaking.Count(o => o >= 0.95f);
    var part = speaking.Count - closed - full;
    string Share(int k) => ((double)k / speaking.Count).ToString("P0", CultureInfo.InvariantCulture);
    Console.WriteLine($"| {name} | {vol} | {db} | {speaking.Average():0.00} | {sorted[(int)(0.9 * (sorted.Length - 1))]:0.00} | {Share(closed)} / {Share(part)} / {Share(full)} | {pauses.Average():0.00} |");
}

static void Report(string name, float[] sound, bool[]? active)
{
    var timeline = new Timeline(sound);
    var frames = (int)(sound.Length / (Sounds.Rate * Timeline.FrameTime));
    // A first pass fills the window; the second is measured.
    for (var f = 0; f < frames; f++) timeline.Frame(f * Timeline.FrameTime);
    int speakingOpen = 0, speaking = 0, pauseOpen = 0, pause = 0;
    var pauseHeight = 0.0;
    for (var f = 0; f < frames; f++)
    {
        timeline.Frame((frames + f) * Timeline.FrameTime);
        var open = timeline.Height > 0.3f;
        if (active != null && active[f])
        {
            speaking++;
            if (open) speakingOpen++;
        }
        else
        {
            pause++;
            pauseHeight += timeline.Height;
            if (open) pauseOpen++;
        }
    }
    timeline.Dispose();
    var speak = speaking == 0 ? "–" : $"{(double)speakingOpen / speaking:P0}";
    Console.WriteLine($"| {name} | {speak} | {(double)pauseOpen / Math.Max(1, pause):P0} | {pauseHeight / Math.Max(1, pause):0.00} |");
}

internal static partial class Program
{
    /// <summary>A sample above this is speech (normal speech peaks near 0.48).</summary>
    private const float Whisper = 0.01f;
}
