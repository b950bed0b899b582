using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Talking characters in the real program on the virtual desk, with a spoken sentence as the
/// microphone: mouths open with the speech and close in its pauses, the first picture found talks,
/// a tap hands the talk over, and without a microphone nothing moves.
/// </summary>
public sealed class TalkingEndToEndTests : IDisposable
{
    /// <summary>Dumps during the speech: every fifth frame, over more than two rounds of speech and pause.</summary>
    private const int SpeechDumps = 45;

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-talk-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    /// <summary>A sentence spoken by espeak-ng, then 1.5 s of silence, twice, at 44100 Hz mono 16-bit.</summary>
    internal static void MakeSpeech(string dir, string path)
    {
        var spoken = Path.Join(dir, "spoken.wav");
        Run("espeak-ng", "-w", spoken, "Hello! I am a talking cat.");
        // Pauses of 3 s: the dumps are counted in frames while the sound plays in real time, so a
        // slow machine sees fewer frames of each pause; 3 s still gives five dumps at 10 frames a second.
        Run("sox", spoken, "-r", "44100", "-c", "1", "-b", "16", path, "pad", "0", "3", "repeat", "1");
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{program}' is not installed: run ./test (scripts/prereqs.sh installs espeak-ng and sox)");
        }
        using (var p = process ?? throw new InvalidOperationException($"'{program}' could not be started"))
        {
            var process2 = p;
            var err = process2.StandardError.ReadToEnd();
            process2.WaitForExit();
            if (process2.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
        }
    }

    private static IEnumerable<JsonElement> Walk(JsonElement n) => n.GetProperty("children").EnumerateArray().SelectMany(Walk).Prepend(n);

    private static JsonElement? Component(JsonElement node, string type) =>
        node.GetProperty("components").EnumerateArray().Cast<JsonElement?>().FirstOrDefault(c => c!.Value.GetProperty("type").GetString() == type);

    /// <summary>Per tracked target in list order: its photo, whether it is recognised and talks, and its cat's mouth scale.</summary>
    private static List<(string File, bool Tracking, bool Talking, float Width, float Height)> Targets(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var result = new List<(string, bool, bool, float, float)>();
        foreach (var node in doc.RootElement.EnumerateArray().SelectMany(Walk))
        {
            if (Component(node, "TargetBehavior") is not { } behaviour) continue;
            var mouth = Walk(node).First(n => n.GetProperty("name").GetString() == "Mouth").GetProperty("scale");
            result.Add((behaviour.GetProperty("targetFileName").GetString()!, behaviour.GetProperty("isTracking").GetBoolean(),
                behaviour.GetProperty("isTalking").GetBoolean(), mouth[0].GetSingle(), mouth[1].GetSingle()));
        }
        return result;
    }

    /// <summary>The level record as the dump shows it: the current level and the lower and upper references.</summary>
    private static (float Volume, float Min, float Max) Level(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var recorder = doc.RootElement.EnumerateArray().SelectMany(Walk).Select(n => Component(n, "AudioRecorder")).First(c => c != null)!.Value;
        return (recorder.GetProperty("volume").GetSingle(), recorder.GetProperty("min").GetSingle(), recorder.GetProperty("max").GetSingle());
    }

    /// <summary>Script lines that capture a desk picture and put a cat on it.</summary>
    internal static string Capture(int picture) => $"""
        camera picture {picture}
        wait 10
        tap OpenAddScreen
        wait 20
        tap TakePicture
        wait 45
        tap cat
        wait 3
        tap DoneButtonDown
        wait 10
        """;

    /// <summary>Script lines that move the desk camera in six small steps, so what it follows stays tracked.</summary>
    private static string Glide(double fromY, double fromZ, double toY, double toZ) =>
        string.Join('\n', Enumerable.Range(1, 6).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"camera pose 0 {fromY + ((toY - fromY) * i / 6):0.####} {fromZ + ((toZ - fromZ) * i / 6):0.####} 0 0 0\nwait 3")));

    [Fact]
    public void Mouths_follow_the_voice_the_first_found_talks_a_tap_hands_over_and_without_a_microphone_nothing_moves()
    {
        var speech = F("speech.wav");
        MakeSpeech(_dir, speech);
        var script = new StringBuilder($"""
            wait 5
            tap AllowPermission
            wait 3
            tap CloseModal
            tap DismissHint
            {Capture(1)}
            {Capture(4)}
            camera pose 0 0.07 0.33 0 0 0
            wait 20

            """);
        for (var i = 0; i < SpeechDumps; i++) script.AppendLine(CultureInfo.InvariantCulture, $"dump {F($"speech{i}.json")}\nwait 5");
        // Picture 4 alone, with picture 1 out of view, then both in view, one above the other: 4 was found first.
        script.AppendLine(CultureInfo.InvariantCulture, $"""
            camera pose 0 -0.28 0.33 0 0 0
            wait 40
            dump {F("only4.json")}
            {Glide(-0.28, 0.33, -0.0975, 0.42)}
            wait 30
            dump {F("both.json")}
            screenshot {F("both.png")}
            down 270 260
            up
            wait 3
            dump {F("tapped1.json")}
            down 270 700
            up
            wait 3
            dump {F("tapped4.json")}
            camera away
            wait 30
            dump {F("away.json")}
            quit
            """);
        File.WriteAllText(F("script.txt"), script.ToString());

        var log = new RunLog(_dir);
        var (code, stdout, stderr) = ProgramRunTests.RunProgram(_dir, "--data-dir", _dir, "--camera", "desk", "--desk-still",
            "--mic", "wav:" + speech, "--script", F("script.txt"));
        Assert.True(code == 0, stderr + stdout);
        // Before the answer to the prompt capture could not start; after it, it ran without a fault.
        Assert.Contains("MICROPHONE NOT STARTED: WAV file speech.wav: the microphone permission is not granted", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("MICROPHONE STOPPED", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("MICROPHONE BUFFER ERROR", log.Text(), StringComparison.Ordinal);

        // While the speech plays the cat on picture 1 opens its mouth; in the pauses it closes. The
        // camera looks a little above picture 1, so picture 4 below it is out of view and cannot be
        // found first.
        var heights = Enumerable.Range(0, SpeechDumps).Select(i => Targets(F($"speech{i}.json"))[0]).ToList();
        Assert.All(heights, t => Assert.True(t.Tracking && t.Talking, "picture 1 recognised and talking"));
        // The mouth opens in proportion to the voice, so speech opens it part-way more often than fully.
        var open = heights.Select(t => t.Height >= 0.25f).ToList();
        var closed = heights.Select(t => t.Height < 0.25f).ToList();
        var pattern = string.Concat(heights.Select(t => t.Height > 0.45f ? 'O' : t.Height < 0.25f ? '_' : '.'));
        Assert.True(open.Count(o => o) >= SpeechDumps / 6, $"too few open: {pattern}");
        Assert.True(closed.Count(c => c) >= SpeechDumps / 6, $"too few closed: {pattern}");
        // Open while speaking and closed in each pause: at least two runs of a second of closed mouth.
        var pauses = pattern.Split(['O', '.'], StringSplitOptions.RemoveEmptyEntries).Count(run => run.Count(c => c == '_') >= 5);
        Assert.True(pauses >= 2, $"the pauses do not show: {pattern}");
        // The mouth opens in proportion: the level where it is fully open lies above the one where it starts.
        var levels = Enumerable.Range(0, SpeechDumps).Select(i => Level(F($"speech{i}.json"))).ToList();
        Assert.All(levels, l => Assert.True(l.Max > l.Min, $"upper reference {l.Max} not above the lower {l.Min}"));

        // Two pictures: the first found talks, and keeps talking once both are recognised. The camera
        // glides from picture 4 to both, so picture 4 stays tracked (a jump could lose it for a frame
        // and hand the talk on, which is right but not what this checks).
        Assert.Equal([(false, false), (true, true)], Targets(F("only4.json")).Select(t => (t.Tracking, t.Talking)));
        Assert.Equal([(true, false), (true, true)], Targets(F("both.json")).Select(t => (t.Tracking, t.Talking)));

        // A tap on the other picture hands the talk to it, and a tap back returns it.
        Assert.Equal([true, false], Targets(F("tapped1.json")).Select(t => t.Talking));
        Assert.Equal([false, true], Targets(F("tapped4.json")).Select(t => t.Talking));
        Assert.All(Targets(F("away.json")), t => Assert.False(t.Tracking || t.Talking, "nothing in view, nobody talks"));

        // Without a microphone: the same targets, the mouths stay closed and nothing fails.
        var quiet = new StringBuilder("wait 5\ncamera picture 1\nwait 20\n");
        for (var i = 0; i < 10; i++) quiet.AppendLine(CultureInfo.InvariantCulture, $"dump {F($"quiet{i}.json")}\nwait 3");
        quiet.AppendLine("quit");
        File.WriteAllText(F("quiet.txt"), quiet.ToString());
        log = new RunLog(_dir);
        (code, stdout, stderr) = ProgramRunTests.RunProgram(_dir, "--data-dir", _dir, "--camera", "desk", "--desk-still", "--mic", "none", "--script", F("quiet.txt"));
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("NO MICROPHONE: started with --mic none", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("Error in", log.Text(), StringComparison.Ordinal);
        // Picture 4 lies at the foot of picture 1's view, so which of the two is found first, and talks,
        // depends on the tracker's timing: every target's mouth is checked.
        var quietTargets = Enumerable.Range(0, 10).SelectMany(i => Targets(F($"quiet{i}.json"))).ToList();
        Assert.Contains(quietTargets, t => t.Tracking && t.Talking);
        Assert.All(quietTargets, t => Assert.True(Math.Abs(t.Height - 1 / 4.5f) < 1e-4 && Math.Abs(t.Width - 1) < 1e-4, $"mouth moved: {t.Width} × {t.Height}"));
    }
}
