using System.Text.Json;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>Drawing in three layers and a dot on the virtual desk, the flip-book on the found picture, and deleting the target from the list.</summary>
public sealed class DrawingEndToEndTests : IDisposable
{
    private static readonly string[] ArShots = ["a1.png", "a2.png", "a3.png"];
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-draw-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string F(string name) => Path.Join(_dir, name);

    /// <summary>Where a click leaves a dot in the main layer, in window pixels, away from the strokes.</summary>
    private const int DotX = 350, DotY = 430;

    private static string Stroke(int y) => $"down 150 {y}\nmove 170 {y}\nmove 200 {y + 10}\nmove 230 {y + 20}\nmove 260 {y + 10}\nup\nwait 2";

    /// <summary>A press on the colour picker's hue bar at a hue (0..1), then closing the picker.</summary>
    private static string Pick(double hue) =>
        $"tap ToggleColorPicker\nwait 5\ndown 375 {640 - (0.5 - hue) * 220:0}\nup\nwait 2\ntap CloseColorPicker\nwait 3";

    [Fact]
    public void Three_layers_and_a_dot_are_stored_with_their_colours_play_as_a_flip_book_and_the_list_deletes_the_target()
    {
        File.WriteAllText(F("script.txt"), string.Join('\n',
            "wait 5", "tap CloseModal", "tap DismissHint", "camera picture 1", "wait 10",
            $"screenshot {F("straight.png")}",
            "tap OpenAddScreen", "wait 20", "tap TakePicture", "wait 45",
            "tap OpenDrawScreen", "wait 20", "tap NextButtonDown", "wait 10", "tap DoneButtonDown", "wait 10",
            $"down {DotX} {DotY}", "up", "wait 2", Stroke(370), "tap AddLayer", "wait 3", Pick(0.33), Stroke(470), "tap AddLayer", "wait 3", Pick(0.75), Stroke(570),
            "tap CloseDrawScreen", "wait 10", "tap DoneButtonDown", "wait 10",
            "camera away", "wait 10", "camera picture 1", "wait 12",
            $"screenshot {F("a1.png")}", "wait 2", $"screenshot {F("a2.png")}", "wait 2", $"screenshot {F("a3.png")}", "quit"));
        var (code, stdout, stderr) = ProgramRunTests.RunProgram(_dir, "--data-dir", _dir, "--camera", "desk", "--desk-still", "--script", F("script.txt"));
        Assert.True(code == 0, stderr + stdout);
        var stored = File.ReadAllText(F("storage.txt"));

        // A second run of the app on the same folder: the list, and deleting from it.
        File.WriteAllText(F("list-script.txt"), string.Join('\n',
            "wait 5", "tap OpenList", "wait 15", $"dump {F("list.json")}", $"screenshot {F("list.png")}",
            "tap DeleteTracker", "wait 10", $"dump {F("asked.json")}", $"screenshot {F("asked.png")}",
            "tap ConfirmDelete", "wait 5", $"dump {F("deleted.json")}", $"screenshot {F("empty.png")}", "quit"));
        (code, stdout, stderr) = ProgramRunTests.RunProgram(_dir, "--data-dir", _dir, "--camera", "desk", "--desk-still", "--script", F("list-script.txt"));
        Assert.True(code == 0, stderr + stdout);

        // The layers as stored, in canvas units at z −0.01, each line in its own colour: the main
        // layer's dot of one point where the click went down, then a line each, starting at the press.
        var layers = JsonDocument.Parse(stored).RootElement.GetProperty("storedTargets")[0].GetProperty("layers");
        Assert.Equal(3, layers.GetArrayLength());
        static (float, float, float) Xyz(JsonElement p) => (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle());
        Assert.Equal([2, 1, 1], layers.EnumerateArray().Select(l => l.GetProperty("lines").GetArrayLength()));
        var mainLines = layers[0].GetProperty("lines");
        Assert.Equal(mainLines[0].GetProperty("lineColor").ToString(), mainLines[1].GetProperty("lineColor").ToString());
        var dot = Assert.Single(mainLines[0].GetProperty("points").EnumerateArray());
        Assert.Equal((2f * DotX - 540, 960 - 2f * DotY, -0.01f), Xyz(dot));
        Assert.Equal((-240f, 220f, -0.01f), Xyz(mainLines[1].GetProperty("points")[0]));
        var colours = layers.EnumerateArray().Select(l => l.GetProperty("lines").EnumerateArray().Last().GetProperty("lineColor")).ToList();
        Assert.True(colours[0].GetProperty("r").GetSingle() > 0.9f && colours[0].GetProperty("g").GetSingle() < 0.5f, "main layer coral");
        Assert.True(colours[1].GetProperty("g").GetSingle() > 0.9f && colours[1].GetProperty("r").GetSingle() < 0.6f, "layer 1 green");
        Assert.True(colours[2].GetProperty("b").GetSingle() > 0.9f && colours[2].GetProperty("g").GetSingle() < 0.6f, "layer 2 purple");

        // On the found picture the main layer shows all the time, the frame layers take turns.
        var shots = ArShots.Select(s => Count(F("straight.png"), F(s))).ToList();
        Assert.All(shots, s => Assert.True(s.Coral > 50, $"main layer missing: {s}"));
        Assert.All(shots, s => Assert.True((s.Green > 50) != (s.Purple > 50), $"exactly one frame layer should show: {s}"));
        Assert.True(shots[0].Green > 50 != shots[1].Green > 50, $"frame layers did not alternate: {string.Join(" ", shots)}");
        // The dot shows as a round dot about the line's width (6 pixels here) where it was drawn.
        var around = Count(F("straight.png"), F("a1.png"), (DotX - 12, DotY - 12, DotX + 12, DotY + 12));
        Assert.True(around.Coral is > 12 and < 120, $"the dot: {around}");

        // The list: a thumbnail; deleting asks first, then takes tracked target, entry, photos and record, and shows the empty text.
        Assert.Contains("\"hasSprite\": true", File.ReadAllText(F("list.json")), StringComparison.Ordinal);
        Assert.Contains("Picture 1 and its 4 lines will be deleted.", File.ReadAllText(F("asked.json")), StringComparison.Ordinal);
        var deleted = File.ReadAllText(F("deleted.json"));
        Assert.DoesNotContain("TrackerListItem", deleted, StringComparison.Ordinal);
        Assert.DoesNotContain("\"TargetBehavior\"", deleted, StringComparison.Ordinal);
        Assert.True(NodeActive(deleted, "EmptyText"));
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(F("storage.txt")));
        Assert.Empty(Directory.GetFiles(_dir, "photo*.jpg"));
    }

    private static bool NodeActive(string dump, string name)
    {
        static IEnumerable<JsonElement> Walk(JsonElement n) => n.GetProperty("children").EnumerateArray().SelectMany(Walk).Prepend(n);
        using var doc = JsonDocument.Parse(dump);
        return doc.RootElement.EnumerateArray().SelectMany(Walk).First(n => n.GetProperty("name").GetString() == name).GetProperty("active").GetBoolean();
    }

    private readonly record struct Colours(int Coral, int Green, int Purple);

    /// <summary>Line pixels that the AR content added to the plain camera view, by colour: in the top two thirds, or in a box (left, top, right, bottom).</summary>
    private static Colours Count(string plain, string shot, (int X0, int Y0, int X1, int Y1)? box = null)
    {
        using var a = Cv2.ImRead(plain);
        using var b = Cv2.ImRead(shot);
        int coral = 0, green = 0, purple = 0;
        var (x0, y0, x1, y1) = box ?? (0, 0, b.Cols, b.Rows * 2 / 3);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = b.At<Vec3b>(y, x);
                var q = a.At<Vec3b>(y, x);
                if (Math.Abs(p[0] - q[0]) + Math.Abs(p[1] - q[1]) + Math.Abs(p[2] - q[2]) < 90) continue;
                var (bl, g, r) = (p[0], p[1], p[2]);
                if (r > 220 && g > 80 && g < 150 && bl < 130) coral++;
                else if (g > 200 && r < 170 && bl < 170) green++;
                else if (bl > 200 && g < 170 && r > 110) purple++;
            }
        }
        return new Colours(coral, green, purple);
    }
}
