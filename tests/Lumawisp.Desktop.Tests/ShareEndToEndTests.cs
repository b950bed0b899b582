using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Sharing in the real program on the virtual desk: a picture decorated with a built-in sticker, a
/// custom sticker and lines in two layers is exported from the list, deleted, and imported again by
/// dropping its file; the content lands on the same spots of the picture. The command line's
/// export and import carry the same file into another data folder.
/// </summary>
public sealed class ShareEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-share-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    private static string Stroke(int y) => $"down 150 {y}\nmove 170 {y}\nmove 200 {y + 10}\nmove 230 {y + 20}\nmove 260 {y + 10}\nup\nwait 2";

    private static string Drag(int x, int y) => $"down 270 480\nmove 280 480\nmove {x} {y}\nwait 2\nup\nwait 3";

    private static string SeeAgain(string shot) => $"camera away\nwait 10\ncamera picture 1\nwait 12\nscreenshot {shot}";

    [Fact]
    public void An_exported_picture_deleted_and_imported_again_shows_the_same_content_on_the_picture()
    {
        var blue = F("blue.png");
        using (var mat = new Mat(200, 400, MatType.CV_8UC3, new Scalar(255, 0, 0)))
            Cv2.ImWrite(blue, mat);
        var data = Directory.CreateDirectory(F("data")).FullName;
        var shared = Path.Join(F("Documents"), "Picture 1.lumawisp");
        File.WriteAllText(F("run.txt"), string.Join('\n',
            "wait 5", "tap CloseModal", "tap DismissHint", "camera picture 1", "wait 10", $"screenshot {F("straight.png")}",
            "tap OpenAddScreen", "wait 20", "tap TakePicture", "wait 45",
            "tap sun", "wait 3", Drag(150, 560),
            "tap OpenCustomMenu", "wait 10", $"drop {blue}", "wait 2", "tap AllowPermission", "wait 15",
            "down 182 580", "up", "wait 3", "tap CloseCustomMenu", "wait 10", Drag(380, 400),
            "tap OpenDrawScreen", "wait 20", "tap NextButtonDown", "wait 10", "tap DoneButtonDown", "wait 10",
            Stroke(300), "tap AddLayer", "wait 3", Stroke(470),
            "tap CloseDrawScreen", "wait 10", "tap DoneButtonDown", "wait 10",
            SeeAgain(F("before.png")),
            "tap OpenList", "wait 15", "tap ExportTarget", "wait 15", $"screenshot {F("exported.png")}", $"dump {F("exported.json")}",
            "tap CloseModal", "wait 10",
            "tap DeleteTracker", "wait 10", "tap ConfirmDelete", "wait 5", "quit"));
        var (code, stdout, stderr) = Run("--data-dir", data, "--camera", "desk", "--desk-still", "--script", F("run.txt"));
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("PICTURE EXPORTED: " + shared, File.ReadAllText(Path.Join(data, "lumawisp.log")), StringComparison.Ordinal);
        Assert.Contains("Saved as " + shared, File.ReadAllText(F("exported.json")), StringComparison.Ordinal);
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(Path.Join(data, "storage.txt")));

        // After a restart: picked in the list's browser (script words take no spaces, so a copy without one), then dropped.
        File.Copy(shared, Path.Join(F("Documents"), "shared.lumawisp"));
        File.WriteAllText(F("run2.txt"), string.Join('\n',
            "wait 5", "tap OpenList", "wait 10", "tap ImportTarget", "wait 15", $"screenshot {F("browser.png")}",
            "type shared.lumawisp", "key Enter", "wait 20", $"dump {F("imported.json")}", "tap CloseModal", "wait 15",
            $"screenshot {F("list.png")}", $"dump {F("list.json")}", "tap CloseList", "wait 10",
            SeeAgain(F("after.png")),
            $"drop {Path.Join(F("Documents"), "shared.lumawisp")}", "wait 20", "quit"));
        (code, stdout, stderr) = Run("--data-dir", data, "--camera", "desk", "--desk-still", "--script", F("run2.txt"));
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("PICTURE EXPORTED: " + shared, File.ReadAllText(Path.Join(data, "lumawisp.log")), StringComparison.Ordinal);
        Assert.Contains("Saved as " + shared, File.ReadAllText(F("exported.json")), StringComparison.Ordinal);
        Assert.Contains("\"Picture added\"", File.ReadAllText(F("imported.json")), StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(F("list.json")), l => l.Contains("\"TrackerListItem\"", StringComparison.Ordinal));
        Assert.Equal(2, File.ReadAllLines(Path.Join(data, "lumawisp.log")).Count(l => l.StartsWith("PICTURE IMPORTED: ", StringComparison.Ordinal)));

        // Two targets with new photo names; the custom sticker was still kept, so both reuse it.
        using var storage = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "storage.txt")));
        var targets = storage.RootElement.GetProperty("storedTargets").EnumerateArray().ToList();
        Assert.Equal(2, targets.Count);
        Assert.NotEqual(targets[0].GetProperty("targetFileName").GetString(), targets[1].GetProperty("targetFileName").GetString());
        var target = targets[1];
        var items = target.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("name").GetString()!).ToList();
        Assert.Equal("sun", items[0]);
        Assert.EndsWith(".png", items[1], StringComparison.Ordinal);
        Assert.Equal(2, target.GetProperty("layers").GetArrayLength());
        using var custom = JsonDocument.Parse(File.ReadAllText(Path.Join(data, "custom.txt")));
        Assert.Equal([items[1]], custom.RootElement.GetProperty("storedItems").EnumerateArray().Select(r => r.GetProperty("filePath").GetString()!));

        // The same content on the same spots of the picture, within 3 % of the screen width.
        var tolerance = 0.03 * 540;
        foreach (var (what, colour) in Colours)
        {
            var before = Screenshots.ChangedCentre(F("straight.png"), F("before.png"), colour, what, minPixels: 100);
            var after = Screenshots.ChangedCentre(F("straight.png"), F("after.png"), colour, what, minPixels: 100);
            Assert.True(Screenshots.Distance(before, after) < tolerance, $"{what} moved from {before} to {after}");
        }

        // The command line: export from this folder, import into a fresh one.
        var cli = F("cli.lumawisp");
        (code, stdout, stderr) = Run("export", "1", "--out", cli, "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("Saved picture 1 as " + cli, stdout, StringComparison.Ordinal);
        var other = F("other");
        (code, stdout, stderr) = Run("import", cli, "--data-dir", other);
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("as picture 1 (1 new custom stickers", stdout, StringComparison.Ordinal);
        Assert.Equal(3, Directory.GetFiles(other, "photo*").Length);
    }

    private static readonly (string, Func<Vec3b, bool>)[] Colours =
    [
        ("custom sticker", p => p[0] > 180 && p[1] < 110 && p[2] < 110),
        ("main layer line", p => p[2] > 220 && p[1] > 80 && p[1] < 150 && p[0] < 130),
    ];

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = ProgramRunTests.StartInfo(_dir, args);
        start.Environment["XDG_DOCUMENTS_DIR"] = F("Documents");
        start.Environment["XDG_PICTURES_DIR"] = F("Pictures");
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

}
