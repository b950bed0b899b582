using System.Numerics;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Targets;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Sharing on the virtual desk, in the app run in this process: a picture decorated with a built-in
/// sticker, a custom sticker and lines in two layers is exported from the list, deleted, and imported
/// again (picked in the list's browser, then dropped) after a restart; the content lands on the same
/// spots of the picture, as the AR camera projects it. The program's own export and import commands
/// carry the same file into another data folder.
/// </summary>
public sealed class ShareEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    private static string Drag(int x, int y) => $"down 270 480\nmove 280 480\nmove {x} {y}\nwait 2\nup\nwait 3";

    private const string SeeAgain = "camera away\nwait 10\ncamera picture 1\nwait 12";

    [Fact]
    public void An_exported_picture_deleted_and_imported_again_shows_the_same_content_on_the_picture()
    {
        var blue = F("blue.png");
        using (var mat = new Mat(200, 400, MatType.CV_8UC3, new Scalar(255, 0, 0)))
            Cv2.ImWrite(blue, mat);
        var folders = HeadlessApp.FoldersIn(_dir);
        var shared = Path.Join(folders.Documents, "Picture 1.lumawisp");
        Directory.CreateDirectory(folders.Documents);
        (Vector2 Sticker, Vector2 Line) before, after;
        var log = new List<string>();
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            app.Play(string.Join('\n',
                "wait 5", "tap CloseModal", "tap DismissHint", "camera picture 1", "wait 10",
                "tap OpenAddScreen", "wait 20", "tap TakePicture", "wait 45",
                "tap sun", "wait 3", Drag(150, 560),
                "tap OpenCustomMenu", "wait 10", $"drop {blue}", "wait 2", "tap AllowPermission", "wait 15",
                "down 182 580", "up", "wait 3", "tap CloseCustomMenu", "wait 10", Drag(380, 400),
                "tap OpenDrawScreen", "wait 20", "tap NextButtonDown", "wait 10", "tap DoneButtonDown", "wait 10",
                DeskScripts.Stroke(300), "tap AddLayer", "wait 3", DeskScripts.Stroke(470),
                "tap CloseDrawScreen", "wait 10", "tap DoneButtonDown", "wait 10",
                SeeAgain));
            before = Content(app);
            app.Play("tap OpenList\nwait 15\ntap ExportTarget\nwait 15");
            Assert.Contains("Saved as " + shared, OnScreen.Texts(app.Scene));
            app.Play("tap CloseModal\nwait 10\ntap DeleteTracker\nwait 10\ntap ConfirmDelete\nwait 5");
            log.AddRange(app.Log);
        }
        Assert.Contains("PICTURE EXPORTED: " + shared, log);
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(Path.Join(folders.Data, "storage.txt")));

        // After a restart: picked in the list's browser (script words take no spaces, so a copy without one), then dropped.
        File.Copy(shared, Path.Join(folders.Documents, "shared.lumawisp"));
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            app.Play("wait 5\ntap OpenList\nwait 10\ntap ImportTarget\nwait 15\ntype shared.lumawisp\nkey Enter\nwait 20");
            Assert.Contains("Picture added", OnScreen.Texts(app.Scene));
            app.Play("tap CloseModal\nwait 15");
            Assert.Single(app.Scene.FindAll<TrackerListItem>(includeInactive: true));
            app.Play($"tap CloseList\nwait 10\n{SeeAgain}");
            after = Content(app);
            app.Play($"drop {Path.Join(folders.Documents, "shared.lumawisp")}\nwait 20");
            Assert.Contains("This picture is already one of your targets (picture 1); both are kept. Point the camera at it to see the stickers and drawings of both.", OnScreen.Texts(app.Scene));

            // Two targets of one picture: both are found on it, each showing its own content.
            app.Play($"tap CloseModal\nwait 10\n{SeeAgain}");
            var both = app.App.TargetManager.GetAllTargets();
            Assert.Equal(2, both.Count);
            Assert.All(both, t => Assert.True(t.isTracking, $"target {t.Node.Name} was not found on the picture"));
            var drawn = OnScreen.Drawn<Lumawisp.Engine.Renderer>(app.Scene).ToList();
            Assert.All(both, t => Assert.Contains(t.lineParent.Children[0].GetComponentsInChildren<LineRenderer>().Single(), drawn));
            log.AddRange(app.Log);
        }
        Assert.Equal(2, log.Count(l => l.StartsWith("PICTURE IMPORTED: ", StringComparison.Ordinal)));

        // Two targets with new photo names; the custom sticker was still kept, so both reuse it.
        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(folders.Data, "storage.txt")));
        var targets = storage.RootElement.GetProperty("storedTargets").EnumerateArray().ToList();
        Assert.Equal(2, targets.Count);
        Assert.NotEqual(targets[0].GetProperty("targetFileName").GetString(), targets[1].GetProperty("targetFileName").GetString());
        var target = targets[1];
        var items = target.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("name").GetString()!).ToList();
        Assert.Equal("sun", items[0]);
        Assert.EndsWith(".png", items[1], StringComparison.Ordinal);
        Assert.Equal(2, target.GetProperty("layers").GetArrayLength());
        using var custom = JsonDocument.Parse(File.ReadAllText(Path.Join(folders.Data, "custom.txt")));
        Assert.Equal([items[1]], custom.RootElement.GetProperty("storedItems").EnumerateArray().Select(r => r.GetProperty("filePath").GetString()!));

        // The same content on the same spots of the picture, within 3 % of the screen width.
        var tolerance = 0.03f * 540;
        Assert.True(Vector2.Distance(before.Sticker, after.Sticker) < tolerance, $"custom sticker moved from {before.Sticker} to {after.Sticker}");
        Assert.True(Vector2.Distance(before.Line, after.Line) < tolerance, $"main layer line moved from {before.Line} to {after.Line}");

        // The command line: export from this folder, import into a fresh one.
        var cli = F("cli.lumawisp");
        var (code, stdout, stderr) = ProgramRun.Run(_dir, "export", "1", "--out", cli, "--data-dir", folders.Data);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("Saved picture 1 as " + cli, stdout, StringComparison.Ordinal);
        var other = F("other");
        (code, stdout, stderr) = ProgramRun.Run(_dir, "import", cli, "--data-dir", other);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("as picture 1 (1 new custom stickers", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("already one of your targets", stdout, StringComparison.Ordinal);
        Assert.Equal(3, Directory.GetFiles(other, "photo*").Length);
        // Imported again: said so, and kept.
        (code, stdout, stderr) = ProgramRun.Run(_dir, "import", cli, "--data-dir", other);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("as picture 2 (0 new custom stickers, 1 already kept)", stdout, StringComparison.Ordinal);
        Assert.Contains("This picture is already one of your targets (picture 1); both are kept.", stdout, StringComparison.Ordinal);
    }

    /// <summary>Where the AR view shows the custom sticker's middle and the middle of the main layer's line, on the one tracked target.</summary>
    private static (Vector2 Sticker, Vector2 Line) Content(HeadlessApp app)
    {
        var target = Assert.Single(app.App.TargetManager.GetAllTargets());
        Assert.True(target.isTracking, "the picture was not found again");
        var sticker = target.itemParent.Children.Single(n => n.Name != "sun").GetComponentsInChildren<SpriteRenderer>().Single(s => s.Sprite != null);
        var line = target.lineParent.Children[0].GetComponentsInChildren<LineRenderer>().Single();
        var drawn = OnScreen.Drawn<Lumawisp.Engine.Renderer>(app.Scene).ToList();
        Assert.Contains(sticker, drawn);
        Assert.Contains(line, drawn);
        var points = OnScreen.Points(line);
        return (OnScreen.Centre(sticker), points.Aggregate(Vector2.Zero, (a, p) => a + p) / points.Length);
    }
}
