using System.Numerics;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Targets;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Custom stickers on the virtual desk, in the app run in this process: one PNG picked in the
/// picture browser and one dropped onto the window, both placed, seen over their spots in the AR
/// view (their sprites projected through the AR camera, told apart by their pictures' colour), and
/// still there after a restart.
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
        var folders = HeadlessApp.FoldersIn(_dir);
        var pictures = Directory.CreateDirectory(folders.Pictures).FullName;
        Picture(Path.Join(pictures, "green.png"), new Scalar(0, 255, 0));
        Picture(Path.Join(pictures, "zz-notes.txt.png"), new Scalar(255, 0, 0));
        var blue = F("blue-drop.png");
        Picture(blue, new Scalar(255, 0, 0));

        Vector2 green, bluePlace;
        List<string> log;
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            // Menu entries: the first at window (182, 580), the next 115 pixels to its right.
            app.Play($"""
                wait 5
                tap CloseModal
                tap DismissHint
                camera picture 1
                wait 10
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
                tap green.png
                wait 15
                drop {blue}
                wait 15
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
                tap DoneButtonDown
                wait 10
                camera away
                wait 10
                camera picture 1
                wait 12
                """);
            var stickers = Assert.Single(app.App.TargetManager.GetAllTargets()).itemParent.Children
                .Select(n => n.GetComponentsInChildren<SpriteRenderer>().Single(s => s.Sprite != null)).ToList();
            Assert.All(stickers, s => Assert.Contains(s, OnScreen.Drawn<SpriteRenderer>(app.Scene)));
            green = OnScreen.Centre(stickers.Single(s => Colour(s) == (0, 255, 0)));
            bluePlace = OnScreen.Centre(stickers.Single(s => Colour(s) == (0, 0, 255)));
            log = [.. app.Log];
        }
        Assert.Contains("Permission result: Granted", log);
        Assert.Contains("Image path: " + Path.Join(pictures, "green.png"), log);
        Assert.Contains("Image path: " + blue, log);

        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(folders.Data, "storage.txt")));
        var items = Assert.Single(storage.RootElement.GetProperty("storedTargets").EnumerateArray()).GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(2, items.Count);
        Assert.All(items, i => Assert.EndsWith(".png", i.GetProperty("name").GetString(), StringComparison.Ordinal));
        using var custom = JsonDocument.Parse(File.ReadAllText(Path.Join(folders.Data, "custom.txt")));
        var records = custom.RootElement.GetProperty("storedItems").EnumerateArray().Select(r => r.GetProperty("filePath").GetString()!).ToList();
        Assert.Equal(records, items.Select(i => i.GetProperty("name").GetString()!));

        // The first drag takes the nearer, newer sticker (blue) to (330, 560), the second green to (200, 400), in window pixels.
        var tolerance = 0.03f * 540;
        Assert.True(Vector2.Distance(green, new Vector2(200, 400)) < tolerance, $"green drawn at {green}");
        Assert.True(Vector2.Distance(bluePlace, new Vector2(330, 560)) < tolerance, $"blue drawn at {bluePlace}");

        // After a restart: the menu lists both and the edit screen shows them at their stored sizes.
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            app.Play("wait 5\ntap OpenList\nwait 15\ntap EditTarget\nwait 20");
            var shown = app.Scene.Find("Stickers")!.Children.ToList();
            Assert.Equal(records, shown.Select(n => n.Name));
            for (var i = 0; i < 2; i++)
            {
                var size = shown[i].RequireComponent<UiRect>().Size;
                Assert.Equal(new Vector2(items[i].GetProperty("size").GetProperty("x").GetSingle(), items[i].GetProperty("size").GetProperty("y").GetSingle()), size);
                Assert.Equal(new Vector2(200, 100), size);
            }
            app.Play("tap OpenCustomMenu\nwait 10");
            Assert.Equal(records, app.Scene.Find("CustomItems")!.Children.Select(n => n.Name));
        }
    }

    /// <summary>The colour in the middle of a sticker's picture (inside its white frame).</summary>
    private static (byte R, byte G, byte B) Colour(SpriteRenderer sticker)
    {
        var t = sticker.Sprite!.Texture;
        var i = ((t.Height / 2 * t.Width) + (t.Width / 2)) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }
}
