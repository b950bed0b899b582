/*
 * Measures what drawn lines cost per frame and prints the results as rows of a Markdown table. The
 * top-level code opens one window and one renderer, builds each scene with BenchScenes and passes
 * it to Run, which warms up, times the frames and writes a row. All runs share that renderer and
 * its running means, so Run has to take out the share of the frames drawn before its own. The
 * window must be open before the viewport is fitted, as its size is read back from raylib.
 */
using System.Diagnostics;
using System.Numerics;
using Lumawisp.Desktop;
using Lumawisp.Desktop.Rendering;
using Lumawisp.Engine;
using Raylib_cs;

// Frame cost of drawn lines in the app's 540 × 960 window: on the edit canvas and on a tracked
// picture in the AR view, with the drawing's points left unchanged from frame to frame. Run:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Lumawisp.Render.Bench [-- --quick]
var frames = args.Contains("--quick") ? 5 : 60;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// raylib reads this flag when it creates the window, so the call has to come before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "render bench");
var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
using var renderer = new RaylibRenderer(new FontSet(_ => { })) { Viewport = viewport };

Console.WriteLine("| drawing | where | drawing ms/frame | whole frame ms |");
Console.WriteLine("|---|---|---|---|");
foreach (var (points, lines) in new[] { (10_000, 1), (10_000, 100) })
{
    Run($"{points:N0} points in {lines} line(s)", "edit canvas", BenchScenes.Canvas(points, lines, viewport));
    Run($"{points:N0} points in {lines} line(s)", "AR view", BenchScenes.Ar(points, lines, viewport));
}
// The stroke being drawn grows by one point a frame, so its own line is rebuilt every frame.
var drawing = BenchScenes.Canvas(10_000, 1, viewport);
// Single throws unless the scene holds exactly one LineRenderer, which asking for one line
// guarantees.
var stroke = drawing.FindAll<LineRenderer>().Single();
Run("10,000 points, one added a frame", "edit canvas", drawing, () =>
{
    stroke.PositionCount++;
    // PositionCount has already grown, so Count - 1 is the new slot and Count - 2 the former end:
    // going from 10,000 to 10,001 points reads index 9,999 and writes index 10,000.
    stroke.SetPosition(stroke.PositionCount - 1, stroke.GetPosition(stroke.PositionCount - 2) + new Vector3(0.5f, 0.3f, 0));
});
Raylib.CloseWindow();

void Run(string drawing, string where, Lumawisp.Engine.Scene scene, Action? eachFrame = null)
{
    // Three untimed frames keep one-off work on a scene's first draw out of the figures. They
    // don't call eachFrame, so a growing stroke starts the timed loop at its built length.
    for (var i = 0; i < 3; i++) renderer.Render(scene);
    var before = (renderer.MeanRenderMs, renderer.MeanPresentMs, Count: renderer.Frames);
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        eachFrame?.Invoke();
        renderer.Render(scene);
    }
    // Wall time of the whole loop, so it includes eachFrame and everything Render does, not only
    // the drawing.
    var whole = sw.Elapsed.TotalMilliseconds / frames;
    var n = renderer.Frames;
    // Mean times count gives a total, so the difference of two totals is the time of this run
    // alone. With a mean of 4 ms over 3 frames before and 2 ms over 63 after, that is (126 - 12) /
    // 60 = 1.9 ms.
    var drawingMs = (renderer.MeanRenderMs * n - before.MeanRenderMs * before.Count) / (n - before.Count);
    Console.WriteLine($"| {drawing} | {where} | {drawingMs:0.0} | {whole:0.0} |");
}

/// <summary>Scenes holding only drawn lines, as the app builds them.</summary>
internal static class BenchScenes
{
    /// <summary>A stroke sampled once a frame: a wandering curve with points a few canvas units apart.</summary>
    public static List<List<Vector3>> Strokes(int points, int lines, float scale)
    {
        var result = new List<List<Vector3>>();
        // Integer division: a remainder is dropped, so 10,000 points in 3 lines would give 3 ×
        // 3,333 = 9,999.
        var perLine = points / lines;
        for (var l = 0; l < lines; l++)
        {
            var stroke = new List<Vector3>(perLine);
            for (var i = 0; i < perLine; i++)
            {
                var t = (l * perLine + i) * 0.004f;
                // The amplitudes add up to at most 480 across and, below, 760 up or down, before
                // scaling.
                var x = 420 * MathF.Sin(t * 1.7f) + 60 * MathF.Sin(t * 23f);
                var y = 700 * MathF.Sin(t * 1.1f + 0.5f) + 60 * MathF.Cos(t * 19f);
                stroke.Add(new Vector3(x * scale, y * scale, -0.01f));
            }
            result.Add(stroke);
        }
        return result;
    }

    public static Lumawisp.Engine.Scene Canvas(int points, int lines, Viewport v)
    {
        var scene = new Lumawisp.Engine.Scene { Screen = new ScreenInfo(v.Width, v.Height) };
        var canvasNode = scene.CreateNode("EditCanvas");
        canvasNode.LocalScale = new Vector3(1 / 12f, 1 / 12f, 1 / 12f);
        canvasNode.AddComponent(new Lumawisp.Engine.Canvas());
        canvasNode.AddComponent(new UiRect { Size = Lumawisp.Engine.Canvas.ReferenceSize });
        var layer = scene.CreateNode("layer0", canvasNode);
        foreach (var stroke in Strokes(points, lines, 1))
        {
            var line = scene.CreateNode("", layer).AddComponent(new LineRenderer { SortingOrder = 10000, Material = new Lumawisp.Engine.Material(new Lumawisp.Engine.Color(1, 0.45f, 0.35f)) });
            line.SetPositions(stroke);
        }
        return scene;
    }

    public static Lumawisp.Engine.Scene Ar(int points, int lines, Viewport v)
    {
        var scene = new Lumawisp.Engine.Scene { Screen = new ScreenInfo(v.Width, v.Height) };
        // The principal point (270, 480) is the middle of the 540 × 960 picture. At the target's
        // depth of 6, a point 1.2 units off the axis lands 700 * 1.2 / 6 = 140 px from it.
        scene.CreateNode("ARCamera").AddComponent(new CameraView { Intrinsics = new PinholeIntrinsics(700, 700, 270, 480, 540, 960) });
        var target = scene.CreateNode("Target");
        target.LocalPosition = new Vector3(0, 0, 6);
        // Dividing by 400 brings the curve down to at most 1.2 by 1.9 units from the target's
        // centre, which keeps it inside the camera's picture.
        foreach (var stroke in Strokes(points, lines, 1 / 400f))
        {
            var line = scene.CreateNode("", target).AddComponent(new LineRenderer
            {
                SortingOrder = 100,
                StartWidth = 0.03f,
                EndWidth = 0.03f,
                CapVertices = 90,
                CornerVertices = 90,
                Material = new Lumawisp.Engine.Material(new Lumawisp.Engine.Color(1, 0.45f, 0.35f)),
            });
            line.SetPositions(stroke);
        }
        return scene;
    }
}
