using System.Diagnostics;
using System.Text.Json;
using Lumawisp.Capture;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Files;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The whole road of one target on the virtual desk, in the real program: capture, decorate, and
/// see the sticker on the same spot of the picture in the AR view, straight on and tilted.
/// </summary>
public sealed class ArEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-ar-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    [Fact]
    public void A_captured_picture_is_found_again_and_its_sticker_sits_where_it_was_placed()
    {
        File.WriteAllText(F("script.txt"), $"""
            wait 5
            tap CloseModal
            tap DismissHint
            camera picture 1
            wait 10
            screenshot {F("straight.png")}
            camera tilt 30
            wait 5
            screenshot {F("tilted.png")}
            camera picture 1
            wait 5
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            tap sun
            wait 3
            down 270 480
            move 280 480
            move 150 540
            wait 2
            up
            wait 2
            down 130 545
            down2 170 535
            move 115 545
            move2 185 528
            wait 2
            up2
            up
            wait 2
            down 450 900
            move 430 900
            move 380 900
            move 330 900
            move 280 900
            move 230 900
            move 180 900
            move 150 900
            move 80 900
            wait 3
            up
            wait 5
            screenshot {F("edit0.png")}
            tap heart
            wait 5
            down 270 480
            move 280 480
            move 350 390
            wait 2
            up
            wait 3
            screenshot {F("edit1.png")}
            dump {F("edit.json")}
            tap DoneButtonDown
            wait 10
            camera away
            wait 10
            dump {F("away.json")}
            camera picture 1
            wait 10
            dump {F("found.json")}
            screenshot {F("ar-straight.png")}
            camera tilt 30
            wait 10
            screenshot {F("ar-tilted.png")}
            quit
            """);

        var log = new RunLog(_dir);
        var (code, stdout, stderr) = ProgramRunTests.RunProgram(_dir, "--data-dir", _dir, "--camera", "desk", "--desk-still", "--script", F("script.txt"));
        Assert.True(code == 0, stderr + stdout);

        // The capture: one record, two different photos of the window's frame buffer sizes.
        using var storage = JsonDocument.Parse(File.ReadAllText(F("storage.txt")));
        var record = Assert.Single(storage.RootElement.GetProperty("storedTargets").EnumerateArray());
        var target = record.GetProperty("targetFileName").GetString()!;
        var large = record.GetProperty("largeFileName").GetString()!;
        Assert.NotEqual(target, large);
        Assert.Equal(("JPEG", 270, 320), ImageHeader.Read(File.ReadAllBytes(F(target))));
        Assert.Equal(("JPEG", 540, 960), ImageHeader.Read(File.ReadAllBytes(F(large))));
        AssertItemsAsShown(record.GetProperty("items"), F("edit.json"));

        // Lost while the camera looks away; found within 10 frames of looking back.
        Assert.False(IsTracking(F("away.json")));
        Assert.True(IsTracking(F("found.json")));
        Assert.Contains("Found target: ", log.Text(), StringComparison.Ordinal);
        Assert.Contains("Lost target: ", log.Text(), StringComparison.Ordinal);

        // Where the heart was placed on the edit screen, and where the AR view draws it.
        var placed = Screenshots.ChangedCentre(F("edit0.png"), F("edit1.png"), IsHeart, "heart");
        var straight = Screenshots.ChangedCentre(F("straight.png"), F("ar-straight.png"), IsHeart, "heart");
        var tolerance = 0.03 * 540;
        Assert.True(Screenshots.Distance(placed, straight) < tolerance, $"placed at {placed}, drawn at {straight}");

        // Tilted: the spot of the picture moves as the picture does (homographies found by the locator).
        var toStraight = Homography(F(target), F("straight.png"));
        var toTilted = Homography(F(target), F("tilted.png"));
        var expected = Apply(toTilted * toStraight.Inv(), straight);
        var tilted = Screenshots.ChangedCentre(F("tilted.png"), F("ar-tilted.png"), IsHeart, "heart");
        Assert.True(Screenshots.Distance(expected, tilted) < tolerance, $"expected at {expected}, drawn at {tilted}");
    }

    /// <summary>The stored stickers are the edit screen's: names, positions, sizes and turns, in child order.</summary>
    private static void AssertItemsAsShown(JsonElement items, string dump)
    {
        static IEnumerable<JsonElement> Walk(JsonElement n) => n.GetProperty("children").EnumerateArray().SelectMany(Walk).Prepend(n);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var shown = doc.RootElement.EnumerateArray().SelectMany(Walk).First(n => n.GetProperty("name").GetString() == "Stickers")
            .GetProperty("children").EnumerateArray().ToList();
        Assert.Equal(["sun", "heart"], shown.Select(n => n.GetProperty("name").GetString()));
        Assert.Equal(shown.Count, items.GetArrayLength());
        for (var i = 0; i < shown.Count; i++)
        {
            var components = shown[i].GetProperty("components").EnumerateArray().ToList();
            var rect = components.First(c => c.GetProperty("type").GetString() == "UiRect");
            var element = components.First(c => c.GetProperty("type").GetString() == "MoveableElement");
            var item = items[i];
            Assert.Equal(shown[i].GetProperty("name").GetString(), item.GetProperty("name").GetString());
            Assert.Equal(Floats(rect.GetProperty("localPosition")), Components(item.GetProperty("position"), "xyz"));
            Assert.Equal(Floats(rect.GetProperty("size")), Components(item.GetProperty("size"), "xy"));
            Assert.Equal(Floats(element.GetProperty("rotation")), Components(item.GetProperty("rotation"), "xyzw"));
        }
        // The sun was pinched larger and turned by the two fingers.
        var sun = items[0];
        Assert.True(sun.GetProperty("size").GetProperty("x").GetSingle() > 450, "the pinch did not enlarge the sun");
        Assert.True(Math.Abs(sun.GetProperty("rotation").GetProperty("z").GetSingle()) > 0.05, "the turn did not turn the sun");
    }

    private static float[] Floats(JsonElement array) => [.. array.EnumerateArray().Select(e => e.GetSingle())];

    private static float[] Components(JsonElement vector, string names) => [.. names.Select(k => vector.GetProperty(k.ToString()).GetSingle())];

    private static bool IsTracking(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        return doc.RootElement.EnumerateArray()
            .SelectMany(n => n.GetProperty("components").EnumerateArray())
            .Where(c => c.GetProperty("type").GetString() == "TargetBehavior")
            .Select(c => c.GetProperty("isTracking").GetBoolean())
            .Single();
    }

    private static bool IsHeart(Vec3b p) => p[2] > 200 && p[1] < 140 && p[0] > 60 && p[0] < 180;

    private static Mat Homography(string target, string frame)
    {
        var report = Lumawisp.Tracking.Locating.TargetLocator.Locate(target, frame);
        Assert.True(report.found, $"target not located in {Path.GetFileName(frame)}");
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++) h.Set(i / 3, i % 3, report.homography[i]);
        return h;
    }

    private static Point2d Apply(Mat h, Point2d p)
    {
        using var v = new Mat(3, 1, MatType.CV_64FC1);
        v.Set(0, 0, p.X);
        v.Set(1, 0, p.Y);
        v.Set(2, 0, 1.0);
        using var r = h * v;
        using var m = r.ToMat();
        var w = m.At<double>(2, 0);
        return new Point2d(m.At<double>(0, 0) / w, m.At<double>(1, 0) / w);
    }

}
