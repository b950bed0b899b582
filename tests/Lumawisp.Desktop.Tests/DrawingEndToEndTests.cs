using System.Numerics;
using System.Text.Json;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// Drawing in three layers and a dot on the virtual desk, the flip-book on the found picture, and
/// deleting the target from the list after a restart, in the app run in this process. What the AR
/// view shows is read from the scene: which lines it draws, and where their points project.
/// </summary>
public sealed class DrawingEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-draw-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where a click leaves a dot in the main layer, in window pixels, away from the strokes.</summary>
    private const int DotX = 350, DotY = 430;

    /// <summary>A press on the colour picker's hue bar at a hue (0..1), then closing the picker.</summary>
    private static string Pick(double hue) =>
        $"tap ToggleColorPicker\nwait 5\ndown 375 {640 - (0.5 - hue) * 220:0}\nup\nwait 2\ntap CloseColorPicker\nwait 3";

    [Fact]
    public void Three_layers_and_a_dot_are_stored_with_their_colours_play_as_a_flip_book_and_the_list_deletes_the_target()
    {
        var folders = HeadlessApp.FoldersIn(_dir);
        string stored;
        List<Shown> shots = [];
        (Vector2 Centre, float Width) dot;
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            app.Play(string.Join('\n',
                "wait 5", "tap CloseModal", "tap DismissHint", "camera picture 1", "wait 10",
                "tap OpenAddScreen", "wait 20", "tap TakePicture", "wait 45",
                "tap OpenDrawScreen", "wait 20", "tap NextButtonDown", "wait 10", "tap DoneButtonDown", "wait 10",
                $"down {DotX} {DotY}", "up", "wait 2", DeskScripts.Stroke(370), "tap AddLayer", "wait 3", Pick(0.33), DeskScripts.Stroke(470), "tap AddLayer", "wait 3", Pick(0.75), DeskScripts.Stroke(570),
                "tap CloseDrawScreen", "wait 10", "tap DoneButtonDown", "wait 10",
                "camera away", "wait 10", "camera picture 1", "wait 12"));
            // Three looks at the found picture, two frames apart.
            for (var i = 0; i < 3; i++)
            {
                if (i > 0) app.Step(2);
                shots.Add(Look(app));
            }
            var main = Layers(app)[0];
            var dotLine = main.GetComponentsInChildren<LineRenderer>()[0];
            dot = (OnScreen.Points(dotLine).Single(), OnScreen.Width(dotLine));
            stored = File.ReadAllText(Path.Join(folders.Data, "storage.txt"));
        }

        // The layers as stored, in canvas units at z −0.01, each line in its own colour: the main
        // layer's dot of one point where the click went down, then a line each, starting at the press.
        var layers = JsonDocument.Parse(stored).RootElement.GetProperty("storedTargets")[0].GetProperty("layers");
        Assert.Equal(3, layers.GetArrayLength());
        static (float, float, float) Xyz(JsonElement p) => (p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle());
        Assert.Equal([2, 1, 1], layers.EnumerateArray().Select(l => l.GetProperty("lines").GetArrayLength()));
        var mainLines = layers[0].GetProperty("lines");
        Assert.Equal(mainLines[0].GetProperty("lineColor").ToString(), mainLines[1].GetProperty("lineColor").ToString());
        var dotPoint = Assert.Single(mainLines[0].GetProperty("points").EnumerateArray());
        Assert.Equal((2f * DotX - 540, 960 - 2f * DotY, -0.01f), Xyz(dotPoint));
        Assert.Equal((-240f, 220f, -0.01f), Xyz(mainLines[1].GetProperty("points")[0]));
        var colours = layers.EnumerateArray().Select(l => l.GetProperty("lines").EnumerateArray().Last().GetProperty("lineColor")).ToList();
        Assert.True(colours[0].GetProperty("r").GetSingle() > 0.9f && colours[0].GetProperty("g").GetSingle() < 0.5f, "main layer coral");
        Assert.True(colours[1].GetProperty("g").GetSingle() > 0.9f && colours[1].GetProperty("r").GetSingle() < 0.6f, "layer 1 green");
        Assert.True(colours[2].GetProperty("b").GetSingle() > 0.9f && colours[2].GetProperty("g").GetSingle() < 0.6f, "layer 2 purple");

        // On the found picture the main layer shows all the time, on the picture, the frame layers take turns.
        Assert.All(shots, s => Assert.True(s.Main, $"main layer missing: {s}"));
        Assert.All(shots, s => Assert.True(s.First != s.Second, $"exactly one frame layer should show: {s}"));
        Assert.True(shots[0].First != shots[1].First, $"frame layers did not alternate: {string.Join(" ", shots)}");
        // The dot shows as a dot about the line's width (6 pixels here) where it was drawn.
        Assert.True(Vector2.Distance(dot.Centre, new Vector2(DotX, DotY)) < 12, $"the dot shows at {dot.Centre}");
        Assert.InRange(dot.Width, 4, 12);

        // A restart: the list shows a thumbnail; deleting asks first, then takes tracked target, entry,
        // photos and record, and shows the empty text.
        using (var app = new HeadlessApp(folders, HeadlessApp.Desk()))
        {
            app.Play("wait 5\ntap OpenList\nwait 15");
            var row = Assert.Single(app.Scene.FindAll<TrackerListItem>());
            Assert.NotNull(row.trackerImage.Sprite);
            app.Play("tap DeleteTracker\nwait 10");
            Assert.Contains("Picture 1 and its 4 lines will be deleted.", OnScreen.Texts(app.Scene));
            app.Play("tap ConfirmDelete\nwait 5");
            Assert.Empty(app.Scene.FindAll<TrackerListItem>(includeInactive: true));
            Assert.Empty(app.Scene.FindAll<TargetBehavior>(includeInactive: true));
            Assert.True(app.Scene.Find("EmptyText")!.ActiveInHierarchy);
        }
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(Path.Join(folders.Data, "storage.txt")));
        Assert.Empty(Directory.GetFiles(folders.Data, "photo*.jpg"));
    }

    /// <summary>What the AR view draws of the layers: the main layer's lines, on the picture's part of the screen, and each frame layer's.</summary>
    private readonly record struct Shown(bool Main, bool First, bool Second);

    private static List<Node> Layers(HeadlessApp app) => [.. Assert.Single(app.App.TargetManager.GetAllTargets()).lineParent.Children];

    private static Shown Look(HeadlessApp app)
    {
        var drawn = OnScreen.Drawn<LineRenderer>(app.Scene).ToHashSet();
        bool Shows(Node layer, bool onPicture = false)
        {
            var lines = layer.GetComponentsInChildren<LineRenderer>(includeInactive: true);
            return lines.Count > 0 && lines.All(drawn.Contains)
                && (!onPicture || lines.SelectMany(OnScreen.Points).All(p => p.X is > 0 and < 540 && p.Y is > 0 and < 640));
        }
        var layers = Layers(app);
        return new Shown(Shows(layers[0], onPicture: true), Shows(layers[1]), Shows(layers[2]));
    }
}
