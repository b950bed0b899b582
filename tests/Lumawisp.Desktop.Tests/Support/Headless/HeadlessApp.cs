using System.Numerics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Scripting;
using Lumawisp.Engine;
using Lumawisp.Recording;
using Lumawisp.Shell;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// The program without its window, in the test's process: the platform pieces and the app scene the
/// program builds (<see cref="DesktopPlatform"/>: the real tracker worker, camera, microphone,
/// recorder and files), played a frame at a time at the fixed step by the real script runner.
/// Between frames it waits until the platform's threads have caught up with the frame: the tracker
/// worker in lockstep, work handed to the pool (pictures loading, shared files), a played
/// microphone, a camera read on its own thread, a recording being finished. So a script gives the
/// same frames however loaded the machine is. The screen shows the camera's picture (<see cref="HeadlessScreen"/>); what a window
/// would draw over it is read from the scene (<see cref="OnScreen"/>).
/// </summary>
public sealed class HeadlessApp : IScriptHost, IDisposable
{
    /// <summary>Only against a true hang: the work waited for takes milliseconds, on a loaded machine seconds.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly DesktopPlatform _platform;
    private readonly WorkerLockstep _lockstep;
    private readonly FrameRunner _runner;
    private readonly HeadlessScreen _screen;
    private readonly EngineErrorWatch _errors = new();
    private readonly List<string> _log = [];
    private readonly RecordVideo _recorder;
    private int _scripts;

    /// <summary>
    /// The time the platform's clocks show: the frame the threads last caught up with. It holds
    /// still while a frame runs, so nothing a clock times (a played microphone) lands inside one.
    /// </summary>
    private double _clockSeconds;

    /// <summary>A run on these folders, with these options (the camera, the microphone) as the command line gives them, in a window of this size (540 × 960 unless said), among these webcams (the system's).</summary>
    public HeadlessApp(DesktopFolders folders, AppOptions options, WindowPoints? window = null, Lumawisp.Tracking.WebcamList? webcams = null)
    {
        Folders = folders;
        Window = window ?? WindowPoints.Portrait;
        Viewport = Viewport.Fit(Window.Width, Window.Height);
        Directory.CreateDirectory(folders.Data);
        Scene.Log.AddSink(line =>
        {
            lock (_log) _log.Add(line);
        });
        Scene.Log.AddSink(_errors.See);
        Scene.Screen = new ScreenInfo(Viewport.Width, Viewport.Height);
        _screen = new HeadlessScreen(Scene);
        Scene.Renderer = _screen;
        var display = new DisplayParts(() => Viewport, _screen, _screen, Speakers, null, () => new FrameClock(() => Volatile.Read(ref _clockSeconds)));
        _platform = new DesktopPlatform(Scene, folders, options, display, webcams);
        try
        {
            _platform.BuildScene();
            _errors.ThrowIfUnexpected("building the scene");
        }
        catch
        {
            _platform.Dispose();
            throw;
        }
        // After the tracker adapter, which hears the worker first.
        _lockstep = new WorkerLockstep(_platform.Worker);
        _runner = new FrameRunner(Scene);
        _recorder = Scene.FindAll<RecordVideo>().Single();
    }

    /// <summary>The folders of a run kept under one test folder: data, config, Pictures, Documents and videos, the folder itself as home.</summary>
    public static DesktopFolders FoldersIn(string root) =>
        new(Path.Join(root, "data"), Path.Join(root, "config"), Path.Join(root, "Pictures"), Path.Join(root, "Documents"), Path.Join(root, "videos"), root);

    /// <summary>
    /// The virtual desk, still and stepped (a picture drawn in every frame, so that the picture a frame
    /// shows is the pose steered before it, the same in every run), and no microphone, unless the test says otherwise.
    /// </summary>
    public static AppOptions Desk(string mic = "none") => new() { Camera = "desk", DeskStill = true, CameraStep = true, Mic = mic };

    public Lumawisp.Engine.Scene Scene { get; } = new();
    public DesktopFolders Folders { get; }
    public QuietSpeakers Speakers { get; } = new();

    /// <summary>The window's size, and where its controls and photo are.</summary>
    public WindowPoints Window { get; }

    public Viewport Viewport { get; }

    /// <summary>Every line logged so far.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    /// <summary>The app's components of this run's scene, as every scene test reaches them.</summary>
    public AppServices App => Scene.App;

    /// <summary>Plays a script as <c>--script FILE</c> does (read from a file, with the desktop's verbs), to its last line or its quit.</summary>
    public void Play(string script)
    {
        var path = Path.Join(Folders.Home, $"script-{++_scripts}.txt");
        File.WriteAllText(path, script);
        var runner = new ScriptRunner(ScriptFile.Load(path), this);
        _platform.AddScriptVerbs(runner);
        _runner.Script = runner;
        try
        {
            while (!runner.IsFinished && !runner.QuitRequested) RunFrame();
        }
        finally
        {
            _runner.Script = null;
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    private void RunFrame()
    {
        _runner.RunFrame(FrameRunner.FixedStep);
        _errors.ThrowIfUnexpected($"frame {Scene.Time.FrameCount}");
        CatchUp();
    }

    /// <summary>Whatever a frame started on another thread is done before the next frame, which delivers it.</summary>
    private void CatchUp()
    {
        Volatile.Write(ref _clockSeconds, Scene.Time.TimeExact);
        if (Scene.Time.FrameCount % Math.Max(1, TrackerTakesEvery) == 0) _lockstep.AwaitWork();
        Await("work on the pool (pictures loading, shared files, ratings)", () => Scene.MainThread.InBackground == 0);
        Await("the played microphone", () => _platform.Microphone.Devices.OfType<WavCaptureDevice>().All(d => d.CaughtUp));
        // A camera read on a thread of its own (a file, a webcam) has its next picture ready for the next frame.
        // A lost one has none until it is back, which nothing here waits for.
        if (_platform.Cameras.Grabber is { } grabber) Await("the camera's next picture", () => grabber.HasFrame || _platform.Cameras.Source?.Lost != null);
        if (_recorder.IsRecording()) return;
        foreach (var stopped in _platform.Recording.Unfinished) Await("the recording's file", () => stopped.Finished.IsCompleted);
    }

    private static void Await(string what, Func<bool> done)
    {
        if (!SpinWait.SpinUntil(done, Patience)) throw new TimeoutException($"Not caught up within {Patience.TotalMinutes:0} minutes: {what}.");
    }

    /// <summary>
    /// Every how many frames the tracker worker takes a frame: 1 (the default) answers every frame
    /// before the next; N lets N − 1 frames pass meanwhile, of which it takes only the newest, as a
    /// worker slower than the camera does on a busy machine. Counted in frames, so runs repeat exactly.
    /// </summary>
    public int TrackerTakesEvery { get; set; } = 1;

    /// <summary>The virtual desk the camera shows, with its ground truth; null for another camera.</summary>
    public Lumawisp.Tracking.Desk.VirtualDesk? DeskShown => (_platform.Cameras.Source as Lumawisp.Tracking.DeskSource)?.Desk;

    /// <summary>The tracker's number of the camera frame the AR view shows now.</summary>
    public long ShownFrame => Scene.FindAll<CameraFeed>().Single().LatestNumber;

    /// <summary>The tracker's number of the newest camera frame.</summary>
    public long NewestFrame => _platform.Worker.SubmittedFrames;

    public Vector2 WindowToScreen(Vector2 window) => Viewport.WindowToScreen(window);

    public Vector2 ScreenToWindow(Vector2 screen) => Viewport.ScreenToWindow(screen);

    public void Screenshot(string path) => _screen.Save(path);

    public void Dump(string path) => SceneDump.WriteFile(Scene, path);

    /// <summary>The program's quit: a recording still running is finished, the tracker and the camera stop.</summary>
    public void Dispose()
    {
        _lockstep.Dispose();
        _platform.Dispose();
        Scene.UnloadAll();
    }
}
