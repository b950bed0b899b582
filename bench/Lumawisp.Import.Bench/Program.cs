/*
 * Measures how far a large image import holds up the main thread. One generated PNG serves all
 * rounds; each round builds a whole scene over its own empty data folder, hands the picture to the
 * custom menu and steps frames by hand until the new entry has a sprite. The slowest frame and the
 * total time of each round feed the printed summary.
 */
using System.Diagnostics;
using Lumawisp.App;
using Lumawisp.Desktop.Platform;
using Lumawisp.Device;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Tracking;
using OpenCvSharp;

// Importing a 4000 × 3000 PNG as a custom sticker in the real scene, frames paced at 30 a second:
// the longest main-thread frame from the pick to the entries showing their picture, and that time.
//   dotnet run -c Release --project bench/Lumawisp.Import.Bench [-- --quick]
var rounds = args.Contains("--quick") ? 1 : 5;
var dir = Directory.CreateTempSubdirectory("lumawisp-import-bench").FullName;
var picture = Path.Join(dir, "big.png");
using (var mat = new Mat(3000, 4000, MatType.CV_8UC3))
{
    // Noise blurred with sigma 25 (the zero size lets OpenCV derive the kernel from it) gives the
    // PNG uneven content to compress, unlike a flat fill.
    Cv2.Randu(mat, Scalar.All(0), Scalar.All(255));
    Cv2.GaussianBlur(mat, mat, new Size(0, 0), 25);
    Cv2.Circle(mat, new Point(2000, 1500), 1200, new Scalar(60, 180, 250), -1);
    Cv2.ImWrite(picture, mat);
}
Console.WriteLine($"picture: 4000 x 3000 PNG, {new FileInfo(picture).Length / 1e6:0.0} MB");

var longest = new List<double>();
var total = new List<double>();
for (var round = 0; round < rounds; round++)
{
    var data = Directory.CreateDirectory(Path.Join(dir, "data" + round)).FullName;
    var scene = new Scene();
    // The services are registered before Build, so that they are in place while the scene is put
    // together.
    scene.Services.Register(new AppDataFolder(data));
    using var worker = new TrackerWorker();
    scene.Services.Register<IArPlatform>(new OpenCvArPlatform(worker));
    scene.Services.Register<IImageCodec>(new OpenCvImageCodec());
    scene.Services.Register<IScreenReader>(new NoScreen());
    scene.Screen = new ScreenInfo(540, 960);
    LumawispScene.Build(scene);
    // Granted beforehand, as nobody is here to answer a permission request.
    scene.Services.Get<SystemPermissions>().Store.Set(PermissionNames.GalleryRead, PermissionState.Granted);
    var runner = new FrameRunner(scene);
    // Five frames go by untimed, to keep the scene's first-frame work out of the worst frame.
    for (var i = 0; i < 5; i++) runner.RunFrame();
    var menu = scene.App.CustomMenu;
    menu.OpenMenu();
    var holder = scene.App.CustomItemManager.CustomItemHolder;

    // This clock also covers OnImagePicked itself and the pacing sleeps; worst covers only the
    // RunFrame calls.
    var clock = Stopwatch.StartNew();
    menu.OnImagePicked(picture);
    var worst = 0.0;
    // Done when the holder has exactly one entry and its icon has a sprite; an entry still without
    // its picture keeps the loop going.
    while (!(holder.ChildCount == 1 && holder.GetChild(0).RequireComponent<CustomUIItem>().icon.Sprite != null))
    {
        if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the import did not finish");
        var frame = Stopwatch.StartNew();
        runner.RunFrame();
        var ms = frame.Elapsed.TotalMilliseconds;
        worst = Math.Max(worst, ms);
        // At 30 frames a second a 12 ms frame sleeps about 21 ms; one over 33.3 ms sleeps not at
        // all, and later frames do not catch up.
        var rest = 1000.0 / FrameRunner.FramesPerSecond - ms;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }
    total.Add(clock.Elapsed.TotalMilliseconds);
    longest.Add(worst);
    // Unloaded before the worker, which is disposed as the round's scope ends.
    scene.UnloadAll();
}
Directory.Delete(dir, recursive: true);
Console.WriteLine($"longest main-thread frame during the import: mean {longest.Average():0.0} ms, max {longest.Max():0.0} ms (goal: under 100 ms)");
Console.WriteLine($"pick to entries shown: mean {total.Average():0} ms, max {total.Max():0} ms, over {rounds} imports");
Console.WriteLine(longest.Max() < 100 ? "goal met" : "goal missed");

/// <summary>The import reads no screen.</summary>
internal sealed class NoScreen : IScreenReader
{
    public Texture2D ReadScreen(int x, int y, int width, int height) => new(width, height);
}
