/*
 * Times what a capture costs on a live window: each pass draws a scene, then reads a crop and the
 * whole screen back, encodes each to JPEG and writes it to a temporary folder. The window comes
 * first, as textures and screen reads need its graphics context, and the texture is unloaded
 * before the window closes. The lists gather one sample a pass, and the last lines turn them into
 * means, maxima and a verdict.
 */
using System.Diagnostics;
using Lumawisp.Desktop;
using Lumawisp.Desktop.Platform;
using Raylib_cs;

// The two capture frames on a 1080 × 1920 screen: read the frame just drawn, encode JPEG
// quality 80, write the file. Run under a display at least that large:
//   xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run -c Release --project bench/Lumawisp.Capture.Bench [-- --quick]
var rounds = args.Contains("--quick") ? 3 : 30;
const int W = 1080, H = 1920;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(W, H, "capture bench");
// Fitted to the size the window really got, which can differ from the W and H asked for.
var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
var reader = new RaylibScreenReader(() => viewport);
var codec = new OpenCvImageCodec();
var dir = Directory.CreateTempSubdirectory("lumawisp-capture-bench").FullName;
var crop = new List<double>();
var full = new List<double>();
var fullRead = new List<double>();
var fullEncode = new List<double>();
// A fixed seed draws the same rectangles in every run, so JPEG sizes and times stay comparable.
var rng = new Random(7);
// What the app draws at capture: a 540 × 960 camera picture covering the screen, and a few controls.
var camera = Raylib.GenImageCellular(540, 960, 12);
var cameraTexture = Raylib.LoadTextureFromImage(camera);
Raylib.UnloadImage(camera);
for (var i = 0; i < rounds + 2; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(cameraTexture, new Rectangle(0, 0, 540, 960), new Rectangle(0, 0, W, H), System.Numerics.Vector2.Zero, 0, Color.White);
    for (var k = 0; k < 12; k++)
        Raylib.DrawRectangleRounded(new Rectangle(rng.Next(W - 200), rng.Next(H - 200), 160, 120), 0.3f, 8, new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)140));
    Raylib.EndDrawing();
    // Started after EndDrawing, so drawing and presenting the frame stay out of the figures.
    var sw = Stopwatch.StartNew();
    var small = reader.ReadScreen(W / 4, H / 3, W / 2, H / 3);
    File.WriteAllBytes(Path.Join(dir, $"t{i}.jpg"), codec.EncodeJpeg(small, 80));
    var cropMs = sw.Elapsed.TotalMilliseconds;
    sw.Restart();
    var large = reader.ReadScreen(0, 0, W, H);
    var readMs = sw.Elapsed.TotalMilliseconds;
    var jpeg = codec.EncodeJpeg(large, 80);
    // The stopwatch runs on from the read: 30 ms elapsed with 12 ms of reading leaves 18 ms of
    // encoding.
    var encodeMs = sw.Elapsed.TotalMilliseconds - readMs;
    File.WriteAllBytes(Path.Join(dir, $"l{i}.jpg"), jpeg);
    var fullMs = sw.Elapsed.TotalMilliseconds;
    // Passes 0 and 1 only warm the code up; 30 rounds make 32 passes and 30 samples.
    if (i >= 2)
    {
        fullRead.Add(readMs);
        fullEncode.Add(encodeMs);
    }
    if (i >= 2)
    {
        crop.Add(cropMs);
        full.Add(fullMs);
    }
}
Raylib.UnloadTexture(cameraTexture);
Raylib.CloseWindow();
Directory.Delete(dir, recursive: true);
static string Stats(List<double> v) => $"mean {v.Average():0.0} ms, max {v.Max():0.0} ms";
Console.WriteLine($"capture frame 1 (read 540 x 640 crop, encode, write): {Stats(crop)}");
Console.WriteLine($"capture frame 2 (read 1080 x 1920 screen, encode, write): {Stats(full)}");
Console.WriteLine($"  of which read {Stats(fullRead)}, encode {Stats(fullEncode)}");
// Judged on the slowest pass, so a single one over 40 ms misses the goal whatever the mean.
Console.WriteLine(crop.Max() <= 40 && full.Max() <= 40 ? "goal met: at most 40 ms each" : "goal missed: over 40 ms");
