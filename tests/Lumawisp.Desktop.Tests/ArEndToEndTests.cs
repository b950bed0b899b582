using System.Numerics;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Targets;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The whole road of one target on the virtual desk, in the app run in this process: capture,
/// decorate, and see the sticker on the same spot of the picture in the AR view, straight on and
/// tilted, in an upright window and in landscape ones. Where the sticker shows is read from the
/// scene: on the edit screen from its rect, in the AR view from its sprite projected through the AR camera.
/// </summary>
public sealed class ArEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-ar-").FullName;
    private HeadlessApp _app = null!;

    public void Dispose()
    {
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string F(string name) => Path.Join(_dir, name);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_captured_picture_is_found_again_and_its_sticker_sits_where_it_was_placed(int width, int height)
    {
        var w = new WindowPoints(width, height);
        _app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), HeadlessApp.Desk(), w);
        var picture = $"camera picture 1 {Farther(width, height).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        // The desk as the camera shows it, before there is any target: straight on and tilted.
        _app.Play($"""
            wait 5
            tap CloseModal
            tap DismissHint
            {picture}
            wait 10
            screenshot {F("straight.png")}
            camera tilt 30
            wait 5
            screenshot {F("tilted.png")}
            {picture}
            wait 5
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            tap sun
            wait 3
            # High enough on the photo that the grown sun stays clear of the trash can in a landscape window.
            down {w.Photo(270, 480)}
            move {w.Photo(280, 480)}
            move {w.Photo(150, 360)}
            wait 2
            up
            wait 2
            down {w.Photo(130, 365)}
            down2 {w.Photo(170, 355)}
            move {w.Photo(115, 365)}
            move2 {w.Photo(185, 348)}
            wait 2
            up2
            up
            wait 2
            {DeskScripts.ScrollTrayToTheHeartIn(w)}
            {DeskScripts.PlaceHeartIn(w)}
            """);
        var stickers = _app.Scene.Find("Stickers")!.Children.ToList();
        var shown = stickers.Select(n => (n.Name, n.LocalPosition, n.RequireComponent<UiRect>().Size, n.LocalRotation)).ToList();
        var placed = OnScreen.Centre(Body(stickers.Single(n => n.Name == "heart")));

        _app.Play("tap DoneButtonDown\nwait 10\ncamera away\nwait 10");
        var lost = Target().isTracking;
        _app.Play($"{picture}\nwait 10");
        var found = Target().isTracking;
        var straight = OnScreen.Centre(ArHeart());
        _app.Play("camera tilt 30\nwait 10");
        var tilted = OnScreen.Centre(ArHeart());

        // The capture: one record, two different photos, of the capture rectangle and the photo column.
        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(_app.Folders.Data, "storage.txt")));
        var record = Assert.Single(storage.RootElement.GetProperty("storedTargets").EnumerateArray());
        var target = Path.Join(_app.Folders.Data, record.GetProperty("targetFileName").GetString()!);
        var large = Path.Join(_app.Folders.Data, record.GetProperty("largeFileName").GetString()!);
        Assert.NotEqual(target, large);
        var screen = new ScreenInfo(width, height);
        var crop = Lumawisp.Capture.SectionAddTarget.CaptureRectangle(screen);
        Assert.Equal(("JPEG", crop.Width, crop.Height), ImageHeader.Read(File.ReadAllBytes(target)));
        Assert.Equal(("JPEG", screen.PhotoColumn.Width, screen.PhotoColumn.Height), ImageHeader.Read(File.ReadAllBytes(large)));
        AssertItemsAsShown(record.GetProperty("items"), shown);

        // Lost while the camera looks away; found within 10 frames of looking back.
        Assert.False(lost);
        Assert.True(found);
        Assert.Contains(_app.Log, l => l.StartsWith("Found target: ", StringComparison.Ordinal));
        Assert.Contains(_app.Log, l => l.StartsWith("Lost target: ", StringComparison.Ordinal));

        // Where the heart was placed on the edit screen, and where the AR view draws it.
        var tolerance = 0.03f * width;
        Assert.True(Vector2.Distance(placed, straight) < tolerance, $"placed at {placed}, drawn at {straight}");

        // Tilted: the spot of the picture moves as the picture does (homographies found by the locator).
        var toStraight = Homography(target, F("straight.png"));
        var toTilted = Homography(target, F("tilted.png"));
        var expected = Apply(toTilted * toStraight.Inv(), straight);
        Assert.True(Vector2.Distance(expected, tilted) < tolerance, $"expected at {expected}, drawn at {tilted}");
    }

    /// <summary>
    /// How much farther than usual the desk's upright camera looks down, so that the capture
    /// rectangle holds as much of the picture as in the 540 × 960 window: a landscape window shows
    /// a narrow band of that camera's picture, enlarged.
    /// </summary>
    private static float Farther(int width, int height)
    {
        var fit = CoverFit.Of(540, 960, width, height);
        var capture = Lumawisp.Capture.SectionAddTarget.CaptureRectangle(new ScreenInfo(width, height)).Width / fit.Scale;
        return (float)Math.Round(270 / capture, 2);
    }

    private TargetBehavior Target() => Assert.Single(_app.App.TargetManager.GetAllTargets());

    /// <summary>The heart's body on the recognised picture, which the AR view draws.</summary>
    private SpriteRenderer ArHeart()
    {
        var heart = Target().itemParent.Children.Single(n => n.Name == "heart").RequireComponent<SpriteRenderer>();
        Assert.Contains(heart, OnScreen.Drawn<SpriteRenderer>(_app.Scene));
        return heart;
    }

    private static UiRect Body(Node sticker) => sticker.SelfAndDescendants().Single(n => n.Name == "Body").RequireComponent<UiRect>();

    /// <summary>The stored stickers are the edit screen's: names, positions, sizes and turns, in child order.</summary>
    private static void AssertItemsAsShown(JsonElement items, List<(string Name, Vector3 Position, Vector2 Size, Quaternion Rotation)> shown)
    {
        Assert.Equal(["sun", "heart"], shown.Select(s => s.Name));
        Assert.Equal(shown.Count, items.GetArrayLength());
        for (var i = 0; i < shown.Count; i++)
        {
            var item = items[i];
            Assert.Equal(shown[i].Name, item.GetProperty("name").GetString());
            Assert.Equal([shown[i].Position.X, shown[i].Position.Y, shown[i].Position.Z], Components(item.GetProperty("position"), "xyz"));
            Assert.Equal([shown[i].Size.X, shown[i].Size.Y], Components(item.GetProperty("size"), "xy"));
            var q = shown[i].Rotation;
            Assert.Equal([q.X, q.Y, q.Z, q.W], Components(item.GetProperty("rotation"), "xyzw"));
        }
        // The sun was pinched larger and turned by the two fingers.
        var sun = items[0];
        Assert.True(sun.GetProperty("size").GetProperty("x").GetSingle() > 450, "the pinch did not enlarge the sun");
        Assert.True(Math.Abs(sun.GetProperty("rotation").GetProperty("z").GetSingle()) > 0.05, "the turn did not turn the sun");
    }

    private static float[] Components(JsonElement vector, string names) => [.. names.Select(k => vector.GetProperty(k.ToString()).GetSingle())];

    private static Mat Homography(string target, string frame)
    {
        var report = Lumawisp.Tracking.Locating.TargetLocator.Locate(target, frame);
        Assert.True(report.found, $"target not located in {Path.GetFileName(frame)}");
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var i = 0; i < 9; i++) h.Set(i / 3, i % 3, report.homography[i]);
        return h;
    }

    private static Vector2 Apply(Mat h, Vector2 p)
    {
        using var v = new Mat(3, 1, MatType.CV_64FC1);
        v.Set(0, 0, (double)p.X);
        v.Set(1, 0, (double)p.Y);
        v.Set(2, 0, 1.0);
        using var r = h * v;
        using var m = r.ToMat();
        var w = m.At<double>(2, 0);
        return new Vector2((float)(m.At<double>(0, 0) / w), (float)(m.At<double>(1, 0) / w));
    }
}
