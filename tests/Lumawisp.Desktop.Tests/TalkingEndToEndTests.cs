using System.Globalization;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Talking;
using Lumawisp.Targets;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Talking characters on the virtual desk, in the app run in this process, with a spoken sentence as
/// the microphone: mouths open with the speech and close in its pauses, the first picture found
/// talks, a tap hands the talk over, and without a microphone nothing moves. The sentence plays at
/// the frames' speed, so every run hears the same sound in the same frames.
/// </summary>
public sealed class TalkingEndToEndTests : IDisposable
{
    /// <summary>Looks during the speech: every fifth frame, over more than two rounds of speech and pause.</summary>
    private const int SpeechLooks = 45;

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-talk-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Script lines that move the desk camera in six small steps, so what it follows stays tracked.</summary>
    private static string Glide(double fromY, double fromZ, double toY, double toZ) =>
        string.Join('\n', Enumerable.Range(1, 6).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"camera pose 0 {fromY + ((toY - fromY) * i / 6):0.####} {fromZ + ((toZ - fromZ) * i / 6):0.####} 0 0 0\nwait 3")));

    /// <summary>A tracked target at one look: its photo, whether it is recognised and talks, and its cat's mouth scale.</summary>
    private readonly record struct Seen(string File, bool Tracking, bool Talking, float Width, float Height);

    /// <summary>Every tracked target in list order.</summary>
    private static List<Seen> Targets(HeadlessApp app) =>
        [.. app.App.TargetManager.GetAllTargets().Select(t =>
        {
            var mouth = t.Node.SelfAndDescendants().First(n => n.Name == "Mouth").LocalScale;
            return new Seen(t.savedTarget.targetFileName, t.isTracking, t.isTalking, mouth.X, mouth.Y);
        })];

    [Fact]
    public void Mouths_follow_the_voice_the_first_found_talks_a_tap_hands_over_and_without_a_microphone_nothing_moves()
    {
        var speech = Speech.Make(_dir);
        var folders = HeadlessApp.FoldersIn(_dir);
        var heights = new List<Seen>();
        var levels = new List<(float Volume, float Min, float Max)>();
        List<Seen> only4, both, tapped1, tapped4, away;
        List<string> log;
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk("wav:" + speech)))
        {
            app.Play($"""
                {DeskScripts.StartAllowingTheMicrophone}
                {DeskScripts.CaptureWithCat(1)}
                {DeskScripts.CaptureWithCat(4)}
                camera pose 0 0.07 0.33 0 0 0
                wait 20
                """);
            for (var i = 0; i < SpeechLooks; i++)
            {
                heights.Add(Targets(app)[0]);
                var level = app.App.AudioRecorder.GetVolume();
                levels.Add((level.volume, level.min, level.max));
                app.Step(5);
            }
            // Picture 4 alone, with picture 1 out of view, then both in view, one above the other: 4 was found first.
            app.Play("camera pose 0 -0.28 0.33 0 0 0\nwait 40");
            only4 = Targets(app);
            app.Play($"{Glide(-0.28, 0.33, -0.0975, 0.42)}\nwait 30");
            both = Targets(app);
            app.Play("down 270 260\nup\nwait 3");
            tapped1 = Targets(app);
            app.Play("down 270 700\nup\nwait 3");
            tapped4 = Targets(app);
            app.Play("camera away\nwait 30");
            away = Targets(app);
            log = [.. app.Log];
        }
        // Before the answer to the prompt capture could not start; after it, it ran without a fault.
        Assert.Contains("MICROPHONE NOT STARTED: WAV file speech.wav: the microphone permission is not granted", log);
        Assert.DoesNotContain(log, l => l.StartsWith("MICROPHONE STOPPED", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("MICROPHONE BUFFER ERROR", StringComparison.Ordinal));

        // While the speech plays the cat on picture 1 opens its mouth; in the pauses it closes. The
        // camera looks a little above picture 1, so picture 4 below it is out of view and cannot be
        // found first.
        Assert.All(heights, t => Assert.True(t.Tracking && t.Talking, "picture 1 recognised and talking"));
        // The mouth opens in proportion to the voice, so speech opens it part-way more often than fully.
        var open = heights.Select(t => t.Height >= 0.25f).ToList();
        var closed = heights.Select(t => t.Height < 0.25f).ToList();
        var pattern = string.Concat(heights.Select(t => t.Height > 0.45f ? 'O' : t.Height < 0.25f ? '_' : '.'));
        Assert.True(open.Count(o => o) >= SpeechLooks / 6, $"too few open: {pattern}");
        Assert.True(closed.Count(c => c) >= SpeechLooks / 6, $"too few closed: {pattern}");
        // Open while speaking and closed in each pause: at least two runs of a second of closed mouth.
        var pauses = pattern.Split(['O', '.'], StringSplitOptions.RemoveEmptyEntries).Count(run => run.Count(c => c == '_') >= 5);
        Assert.True(pauses >= 2, $"the pauses do not show: {pattern}");
        // The mouth opens in proportion: the level where it is fully open lies above the one where it starts.
        Assert.All(levels, l => Assert.True(l.Max > l.Min, $"upper reference {l.Max} not above the lower {l.Min}"));

        // Two pictures: the first found talks, and keeps talking once both are recognised. The camera
        // glides from picture 4 to both, so picture 4 stays tracked (a jump could lose it for a frame
        // and hand the talk on, which is right but not what this checks).
        Assert.Equal([(false, false), (true, true)], only4.Select(t => (t.Tracking, t.Talking)));
        Assert.Equal([(true, false), (true, true)], both.Select(t => (t.Tracking, t.Talking)));

        // A tap on the other picture hands the talk to it, and a tap back returns it.
        Assert.Equal([true, false], tapped1.Select(t => t.Talking));
        Assert.Equal([false, true], tapped4.Select(t => t.Talking));
        Assert.All(away, t => Assert.False(t.Tracking || t.Talking, "nothing in view, nobody talks"));

        // Without a microphone: the same targets, the mouths stay closed and nothing fails.
        var quiet = new List<Seen>();
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk("none")))
        {
            app.Play("wait 5\ncamera picture 1\nwait 20");
            for (var i = 0; i < 10; i++)
            {
                quiet.AddRange(Targets(app));
                app.Step(3);
            }
            Assert.Contains("NO MICROPHONE: started with --mic none", app.Log);
        }
        // Picture 4 lies at the foot of picture 1's view, so which of the two is found first, and talks,
        // depends on what the tracker recognises first: every target's mouth is checked.
        Assert.Contains(quiet, t => t.Tracking && t.Talking);
        Assert.All(quiet, t => Assert.True(Math.Abs(t.Height - 1 / 4.5f) < 1e-4 && Math.Abs(t.Width - 1) < 1e-4, $"mouth moved: {t.Width} × {t.Height}"));
    }
}
