using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The real program capturing through OpenAL from a PulseAudio server of the test's own, a spoken
/// sentence played into it over and over: the mouths follow the voice; the server killed mid-run
/// ends capture with one message and closed mouths, and the program picks the server up again when
/// it is back. Only the real program shows this: OpenAL's capture, its thread and a real server.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class SoundServerEndToEndTests : IDisposable
{
    /// <summary>Looks (scene dumps, five a second) with the server up, then away, then back.</summary>
    private const int Before = 40, Away = 30, After = 40;

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-sound-server-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>At one look: whether capture runs, and how open the cat's mouth is (0.22 shut, about 1 fully open).</summary>
    private readonly record struct Look(bool Recording, float Mouth);

    [SoundServerFact]
    public void Speech_through_a_sound_server_moves_the_mouths_and_the_server_killed_mid_speech_is_told_once_and_picked_up_again()
    {
        var speech = Speech.Make(_dir);
        using var server = SoundServer.Start(Path.Join(_dir, "pulse"));
        using var voice = server.PlayLooping(speech);
        var looks = Directory.CreateDirectory(Path.Join(_dir, "looks")).FullName;
        var script = new StringBuilder($"""
            {DeskScripts.StartAllowingTheMicrophone}
            {DeskScripts.CaptureWithCat(1)}
            camera pose 0 0.07 0.33 0 0 0
            wait 20

            """);
        for (var i = 0; i < Before + Away + After; i++) script.Append($"dump {LookPath(looks, i)}\nwait 6\n");
        script.Append("quit\n");
        File.WriteAllText(Path.Join(_dir, "script.txt"), script.ToString());

        var start = ProgramRun.StartInfo(_dir, "--data-dir", Path.Join(_dir, "data"), "--config-dir", Path.Join(_dir, "config"),
            "--camera", "desk", "--desk-still", "--mic", "auto", "--script", Path.Join(_dir, "script.txt"));
        foreach (var (k, v) in server.Environment) start.Environment[k] = v;
        using var program = Process.Start(start)!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();

        // The server goes while the program runs, and comes back: at looks the program itself writes.
        AwaitLook(program, looks, Before - 1);
        server.Kill();
        var killedAt = Directory.GetFiles(looks).Length;
        AwaitLook(program, looks, killedAt + Away - 1);
        server.Resume();
        var backAt = Directory.GetFiles(looks).Length;
        Assert.True(program.WaitForExit(TimeSpan.FromMinutes(10)), "the program did not end: it hangs once its sound server has gone");
        var output = stdout.Result;
        Assert.True(program.ExitCode == 0, $"exit {program.ExitCode}\n{output}\n{stderr.Result}");

        var seen = Enumerable.Range(0, Before + Away + After).Select(i => Read(LookPath(looks, i))).ToList();
        string Pattern(IEnumerable<Look> some) => string.Concat(some.Select(l => !l.Recording ? 'x' : l.Mouth > 0.45f ? 'O' : l.Mouth < 0.25f ? '_' : '.'));
        var all = $"{Pattern(seen.Take(killedAt))} | {Pattern(seen.Skip(killedAt).Take(backAt - killedAt))} | {Pattern(seen.Skip(backAt))}";

        // Up: the mouth opens in speech and shuts in its pauses.
        var up = seen.Take(killedAt).ToList();
        Assert.True(up.All(l => l.Recording), $"capture did not run: {all}");
        Assert.True(up.Count(l => l.Mouth >= 0.25f) >= 3 && up.Count(l => l.Mouth < 0.25f) >= 3, $"the mouth does not follow the voice: {all}");
        // Away: capture has ended, told once, and the mouth is shut (the last half of the looks, whatever the moment it was noticed).
        var away = seen.Skip(killedAt).Take(backAt - killedAt).ToList();
        Assert.True(away.Skip(away.Count / 2).All(l => !l.Recording && l.Mouth < 0.25f), $"capture did not end with the mouth shut: {all}");
        Assert.Single(output.Split('\n'), l => l.StartsWith("MICROPHONE STOPPED: Monitor of Null Output: ", StringComparison.Ordinal));
        // Back: capture runs again by itself and the mouth moves with the voice again.
        var back = seen.Skip(backAt).ToList();
        Assert.True(back.Skip(back.Count / 2).All(l => l.Recording), $"the server was not picked up again: {all}");
        Assert.True(back.Count(l => l.Mouth >= 0.25f) >= 2, $"the mouth does not move after the server came back: {all}");
        Assert.Single(output.Split('\n'), l => l == "Microphone: Monitor of Null Output is back");
    }

    private static string LookPath(string folder, int i) => Path.Join(folder, $"look-{i:000}.json");

    /// <summary>Waits until the program has written look <paramref name="i"/>; a program that ended first fails the test.</summary>
    private static void AwaitLook(Process program, string folder, int i)
    {
        while (!File.Exists(LookPath(folder, i)))
        {
            Assert.False(program.HasExited, $"the program ended before look {i}");
            Thread.Sleep(20);
        }
    }

    private static Look Read(string path)
    {
        using var dump = JsonDocument.Parse(File.ReadAllText(path));
        bool? recording = null;
        float? mouth = null;
        void Walk(JsonElement node, string under)
        {
            var name = node.GetProperty("name").GetString();
            if (name == "Mouth" && under.EndsWith("/Items/cat", StringComparison.Ordinal)) mouth = node.GetProperty("scale")[1].GetSingle();
            foreach (var c in node.GetProperty("components").EnumerateArray())
                if (c.GetProperty("type").GetString() == "AudioRecorder") recording = c.GetProperty("recording").GetBoolean();
            if (node.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Walk(child, under + "/" + name);
        }
        foreach (var root in dump.RootElement.EnumerateArray()) Walk(root, "");
        return new Look(recording ?? throw new InvalidDataException($"{path}: no AudioRecorder"), mouth ?? throw new InvalidDataException($"{path}: no cat's mouth on a picture"));
    }
}
