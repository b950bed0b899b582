using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Files;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The real program in its window, once along the road of one target on the virtual desk: the
/// microphone asked for, a picture captured and decorated with a heart, found again, and the heart
/// drawn on it where it was placed, as the program's own screenshots show it. The same road runs in
/// detail in the test process (ArEndToEndTests); this run shows that the window draws what the
/// scene says, and that the program's start, script and exit hold together.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-smoke-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    [Fact]
    public void The_program_in_its_window_captures_a_picture_and_draws_its_sticker_on_the_found_picture_where_it_was_placed()
    {
        var speech = Speech.Make(_dir);
        var data = F("data");
        // The tracker builds the new target and looks at the frames beside them, on the wall's time: the
        // program looks at the found picture several times over 200 frames, and the first look that
        // found it is the one checked.
        var looks = string.Join('\n', Enumerable.Range(0, Looks).Select(i => $"wait 20\ndump {F($"found{i}.json")}\nscreenshot {F($"ar{i}.png")}"));
        File.WriteAllText(F("script.txt"), $"""
            {DeskScripts.StartAllowingTheMicrophone}
            camera picture 1
            wait 10
            screenshot {F("straight.png")}
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            {DeskScripts.ScrollTrayToTheHeart}
            screenshot {F("edit0.png")}
            {DeskScripts.PlaceHeart}
            screenshot {F("edit1.png")}
            tap DoneButtonDown
            wait 10
            camera away
            wait 10
            camera picture 1
            {looks}
            quit
            """);

        var (code, stdout, stderr) = ProgramRun.Run(_dir, "--data-dir", data, "--camera", "desk", "--desk-still", "--mic", "wav:" + speech, "--script", F("script.txt"));

        Assert.True(code == 0, stderr + stdout);
        // Before the answer to the prompt the microphone could not start, and the terminal says so; after it, it ran without a fault.
        Assert.Contains("MICROPHONE NOT STARTED: WAV file speech.wav: the microphone permission is not granted", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("MICROPHONE STOPPED", stdout, StringComparison.Ordinal);
        Assert.Contains("Found target: ", File.ReadAllText(Path.Join(data, ProgramLog.FileName)), StringComparison.Ordinal);

        // One record, its two photos of the window's frame buffer sizes.
        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "storage.txt")));
        var record = Assert.Single(storage.RootElement.GetProperty("storedTargets").EnumerateArray());
        Assert.Equal(["heart"], record.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("name").GetString()));
        Assert.Equal(("JPEG", 270, 320), ImageHeader.Read(File.ReadAllBytes(Path.Join(data, record.GetProperty("targetFileName").GetString()!))));
        Assert.Equal(("JPEG", 540, 960), ImageHeader.Read(File.ReadAllBytes(Path.Join(data, record.GetProperty("largeFileName").GetString()!))));
        var found = Enumerable.Range(0, Looks).FirstOrDefault(i => IsTracking(F($"found{i}.json")), -1);
        Assert.True(found >= 0, $"the picture was not found in {Looks} looks over {Looks * 20} frames");

        // Where the heart was placed on the edit screen, and where the window's AR view draws it.
        var placed = Screenshots.ChangedCentre(F("edit0.png"), F("edit1.png"), IsHeart, "heart");
        var drawn = Screenshots.ChangedCentre(F("straight.png"), F($"ar{found}.png"), IsHeart, "heart");
        Assert.True(Screenshots.Distance(placed, drawn) < 0.03 * 540, $"placed at {placed}, drawn at {drawn}");
    }

    private const int Looks = 10;

    private static bool IsTracking(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.EnumerateArray().SelectMany(n => n.GetProperty("components").EnumerateArray())
            .Single(c => c.GetProperty("type").GetString() == "TargetBehavior").GetProperty("isTracking").GetBoolean();
    }

    private static bool IsHeart(Vec3b p) => p[2] > 200 && p[1] < 140 && p[0] > 60 && p[0] < 180;
}
