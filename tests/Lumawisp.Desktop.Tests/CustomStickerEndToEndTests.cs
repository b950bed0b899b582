using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Custom stickers in the real program on the virtual desk: one PNG picked in the picture browser
/// and one dropped onto the window, both placed, seen over their spots in the AR view, and still
/// there after a restart.
/// </summary>
public sealed class CustomStickerEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-custom-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    /// <summary>A 2:1 picture of one colour with a white frame, written by OpenCV.</summary>
    private static void Picture(string path, Scalar colour)
    {
        using var mat = new Mat(200, 400, MatType.CV_8UC3, colour);
        Cv2.Rectangle(mat, new Rect(0, 0, 400, 200), Scalar.White, 12);
        Cv2.ImEncode(".png", mat, out var bytes);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_picked_and_a_dropped_picture_become_stickers_seen_in_AR_and_kept_across_a_restart()
    {
        var pictures = Directory.CreateDirectory(F("Pictures")).FullName;
        Picture(Path.Join(pictures, "green.png"), new Scalar(0, 255, 0));
        Picture(Path.Join(pictures, "zz-notes.txt.png"), new Scalar(255, 0, 0));
        var blue = F("blue-drop.png");
        Picture(blue, new Scalar(255, 0, 0));
        var data = Directory.CreateDirectory(F("data")).FullName;

        // Menu entries: the first at window (182, 580), the next 115 pixels to its right.
        File.WriteAllText(F("run1.txt"), $"""
            wait 5
            tap CloseModal
            tap DismissHint
            camera picture 1
            wait 10
            screenshot {F("straight.png")}
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            tap OpenCustomMenu
            wait 10
            tap AddItemButtonDown
            wait 2
            tap AllowPermission
            wait 15
            screenshot {F("browser.png")}
            tap green.png
            wait 15
            drop {blue}
            wait 15
            screenshot {F("menu.png")}
            down 182 580
            up
            wait 3
            down 297 580
            up
            wait 3
            tap CloseCustomMenu
            wait 10
            down 270 480
            move 280 480
            move 330 560
            wait 2
            up
            wait 2
            down 270 480
            move 260 480
            move 200 400
            wait 2
            up
            wait 3
            dump {F("edit.json")}
            tap DoneButtonDown
            wait 10
            camera away
            wait 10
            camera picture 1
            wait 12
            screenshot {F("ar.png")}
            quit
            """);
        var (code, stdout, stderr) = Run(pictures, "--data-dir", data, "--config-dir", F("config"), "--camera", "desk", "--desk-still", "--script", F("run1.txt"));
        Assert.True(code == 0, stderr + stdout);
        var log = File.ReadAllText(Path.Join(data, ProgramLog.FileName));
        Assert.Contains("Permission result: Granted", log, StringComparison.Ordinal);
        Assert.Contains("Image path: " + Path.Join(pictures, "green.png"), log, StringComparison.Ordinal);
        Assert.Contains("Image path: " + blue, log, StringComparison.Ordinal);

        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "storage.txt")));
        var items = Assert.Single(storage.RootElement.GetProperty("storedTargets").EnumerateArray()).GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.EndsWith(".png", i.GetProperty("name").GetString(), StringComparison.Ordinal));
        using var custom = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "custom.txt")));
        var records = custom.RootElement.GetProperty("storedItems").EnumerateArray().Select(r => r.GetProperty("filePath").GetString()!).ToList();
        Assert.Equal(records, items.Select(i => i.GetProperty("name").GetString()!));

        // The first drag takes the nearer, newer sticker (blue) to (330, 560), the second green to (200, 400), in window pixels.
        var tolerance = 0.03 * 540;
        var green = Screenshots.ChangedCentre(F("straight.png"), F("ar.png"), p => p[1] > 180 && p[0] < 110 && p[2] < 110, "green sticker");
        var bluePixels = Screenshots.ChangedCentre(F("straight.png"), F("ar.png"), p => p[0] > 180 && p[1] < 110 && p[2] < 110, "blue sticker");
        Assert.True(Screenshots.Distance(green, new Point2d(200, 400)) < tolerance, $"green drawn at {green}");
        Assert.True(Screenshots.Distance(bluePixels, new Point2d(330, 560)) < tolerance, $"blue drawn at {bluePixels}");

        // After a restart: the menu lists both and the edit screen shows them at their stored sizes.
        File.WriteAllText(F("run2.txt"), $"""
            wait 5
            tap OpenList
            wait 15
            tap EditTarget
            wait 20
            dump {F("reopened.json")}
            tap OpenCustomMenu
            wait 10
            dump {F("menu.json")}
            quit
            """);
        (code, stdout, stderr) = Run(pictures, "--data-dir", data, "--config-dir", F("config"), "--camera", "desk", "--desk-still", "--script", F("run2.txt"));
        Assert.True(code == 0, stderr + stdout);
        var shown = Children(F("reopened.json"), "Stickers");
        Assert.Equal(records, shown.Select(n => n.GetProperty("name").GetString()!));
        for (var i = 0; i < 2; i++)
        {
            var rect = shown[i].GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "UiRect");
            var size = rect.GetProperty("size").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            Assert.Equal([items[i].GetProperty("size").GetProperty("x").GetSingle(), items[i].GetProperty("size").GetProperty("y").GetSingle()], size);
            Assert.Equal([200f, 100f], size);
        }
        Assert.Equal(records, Children(F("menu.json"), "CustomItems").Select(n => n.GetProperty("name").GetString()!));
    }

    private static (int Code, string Out, string Err) Run(string pictures, params string[] args)
    {
        var start = ProgramRunTests.StartInfo(Path.GetDirectoryName(pictures)!, args);
        start.Environment["XDG_PICTURES_DIR"] = pictures;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not exit");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static List<JsonElement> Children(string dump, string parent)
    {
        static IEnumerable<JsonElement> Walk(JsonElement n) => n.GetProperty("children").EnumerateArray().SelectMany(Walk).Prepend(n);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return [.. doc.RootElement.EnumerateArray().SelectMany(Walk).First(n => n.GetProperty("name").GetString() == parent)
            .GetProperty("children").EnumerateArray().Select(e => e.Clone())];
    }

}
