using Lumawisp.App;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Rendering;
using Lumawisp.Desktop.Scripting;
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;
using Raylib_cs;

namespace Lumawisp.Desktop;

/// <summary>The program: one window, one scene, the frame loop at 30 frames per second.</summary>
public sealed class DesktopApp : IScriptHost, IDisposable
{
    public const int FramesPerSecond = FrameRunner.FramesPerSecond;

    private readonly AppOptions _options;
    private readonly InstanceLock _lock;
    private readonly ProgramLog _log;
    private readonly ScriptRunner? _script;
    private readonly FrameRunner _runner;
    private RaylibRenderer? _renderer;
    private RaylibAudioDevice? _audio;
    private readonly TrackerWorker _worker;
    private readonly PosedFrame _posed = new();
    private readonly DesktopInput _input = new();
    private CameraRig? _cameras;
    private SystemPermissions? _permissions;
    private DesktopMicrophone? _microphone;
    private DesktopVideoRecording? _recording;
    private readonly List<double> _frameTimes = [];

    /// <summary>Checks everything the command line names before a window opens; throws <see cref="StartupException"/> or <see cref="UsageException"/>.</summary>
    public DesktopApp(AppOptions options)
    {
        _options = options;
        DataDir = AppFolders.DataDir(options.DataDir);
        if (FolderCheck.Problem(DataDir) is { } problem) throw new StartupException($"cannot use the data folder '{DataDir}': {problem}");
        var script = options.ScriptPath != null
            ? ScriptParser.Parse(ScriptFile.Read(options.ScriptPath), new Dictionary<string, (int, int)> { ["camera"] = (1, 7) })
            : null;
        if (options.Camera.StartsWith("file:", StringComparison.Ordinal)) CheckCameraFile(options.Camera[5..]);
        if (options.DumpScenePath != null && NewFilePlace.Problem(options.DumpScenePath) is { } dumpProblem)
            throw new UsageException($"--dump-scene cannot write {options.DumpScenePath}: {dumpProblem}");
        DesktopMicrophone.Check(options.Mic);
        _lock = InstanceLock.Take(DataDir);
        Scene = new Lumawisp.Engine.Scene();
        _log = new ProgramLog(Path.Join(DataDir, ProgramLog.FileName), Console.Out);
        Scene.Log.AddSink(_log.Write);
        // Beside the data, under its lock: models of this folder's photos, which only this run writes.
        var models = new TargetModelCache(AppFolders.TrackerModels(DataDir));
        foreach (var name in models.RemoveUnfinishedWrites()) Scene.Log.Write($"Removed an unfinished tracker model write: {name}");
        _worker = new TrackerWorker(new TrackerSettings { RecognitionBudgetMs = 50 }, models);
        if (script != null) _script = new ScriptRunner(script, this);
        _runner = new FrameRunner(Scene) { Script = _script };
    }

    private static void CheckCameraFile(string path)
    {
        try
        {
            CameraSources.CheckFile(path);
        }
        catch (CameraSourceException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    public string DataDir { get; }
    public Lumawisp.Engine.Scene Scene { get; }
    public Viewport Viewport { get; private set; }

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Lumawisp");
        // Raylib carries on without a window and crashes at the first drawing; stop here instead.
        if (!Raylib.IsWindowReady()) throw new StartupException("no window could be opened (is there a display?)");
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(FramesPerSecond);
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new RaylibRenderer(new FontSet(Scene.Log.Write));
        Scene.Renderer = _renderer;
        RegisterServices();
        UpdateViewport();
        OpenCamera();
        LumawispScene.Build(Scene);
        AttachCamera();
        // A window that opens is an app coming to the foreground: without a camera the user is told at once.
        Scene.ReportForegroundAtStart();

        while (!Raylib.WindowShouldClose())
        {
            UpdateViewport();
            if (_script == null)
            {
                _input.Feed(Scene.Input, Viewport);
                _cameras?.Desk?.FeedKeys(Scene.Input);
            }
            Scene.SetHostPaused((!Raylib.IsWindowFocused() && _script == null && _options.Frames == null) || Raylib.IsWindowMinimized());
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // Scripted and counted runs are reproducible: every frame is the fixed step.
            _runner.RunFrame(_script != null || _options.Frames != null ? FrameRunner.FixedStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            // The swap's wait for the frame rate is no work of ours.
            _frameTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - (_renderer?.LastPresentMs ?? 0));
            if (_runner.QuitRequested || _runner.Frames >= _options.Frames) break;
        }
        if (_options.DumpScenePath != null) DumpAtExit(_options.DumpScenePath);
        if (_frameTimes.Count > 30)
        {
            var settled = _frameTimes.Skip(10).ToList();
            Scene.Log.Write($"Frame work: mean {settled.Average():0.0} ms a frame, worst {settled.Max():0.0} ms, the swap left out ({_renderer!.MeanRenderMs:0.0} ms drawing), over {_frameTimes.Count} frames");
        }
        return 0;
    }

    private void RegisterServices()
    {
        var services = Scene.Services;
        services.Register(new AppDataFolder(DataDir));
        services.Register(new AppAssets(Path.Join(AppContext.BaseDirectory, "assets")));
        var config = AppFolders.ConfigDir(_options.ConfigDir);
        var problem = FolderCheck.Problem(config);
        var keep = problem == null;
        if (!keep) Scene.Log.Write($"Settings are kept for this run only: cannot use the config folder '{config}': {problem}");
        services.Register(keep ? new Preferences(Path.Join(config, "preferences.json"), Scene.Log) : new Preferences());
        var permissions = new SystemPermissions(new PermissionStore(keep ? new Preferences(Path.Join(config, "permissions.json"), Scene.Log) : new Preferences()));
        services.Register(permissions);
        _permissions = permissions;
        services.Register<IArPlatform>(new OpenCvArPlatform(_worker, _posed));
        services.Register<ITrackabilityMeter>(new TrackabilityMeter(() => Viewport, Scene.MainThread));
        services.Register<IImageCodec>(new OpenCvImageCodec());
        services.Register(new PicturesFolder(AppFolders.PicturesDir()));
        services.Register(new Lumawisp.Targets.Sharing.DocumentsFolder(AppFolders.DocumentsDir()));
        services.Register(VideosFolder.InHome(AppFolders.VideosDir(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        _recording = new DesktopVideoRecording(DataDir, _renderer!, Scene.MainThread, Scene.Log.Write);
        services.Register<IVideoRecording>(_recording);
        services.Register<IFrameRate>(new RaylibFrameRate());
        services.Register<IScreenReader>(new RaylibScreenReader(() => Viewport));
        _audio = new RaylibAudioDevice(Scene.Log.Write);
        services.Register<IAudioDevice>(_audio);
        _microphone = DesktopMicrophone.Open(_options.Mic, () => permissions.IsGranted(PermissionNames.RecordAudio), Scene.MainThread, Scene.Log.Write);
        services.Register<IMicrophone>(_microphone);
        // The first one is the one heard; without any, the microphone analysis says why.
        if (_microphone.Devices.Count > 0) Scene.Log.Write($"Microphone: {_microphone.Devices[0].Name}");
    }

    /// <summary>Opens the chosen camera; without one the app still runs, and the camera permission counts as refused.</summary>
    private void OpenCamera()
    {
        var deskOptions = new DeskOptions { Sway = !_options.DeskStill, VerticalFovDegrees = _options.CameraFov, Log = Scene.Log.Write };
        _cameras = new CameraRig(deskOptions, _permissions!, Scene.Log.Write);
        _cameras.Choose(_options.Camera);
        Scene.Services.Register<ICameraChooser>(_cameras);
        _script?.AddVerb("camera", c =>
        {
            if (_cameras.Desk == null) throw new ScriptException(c, "camera commands need the virtual desk (--camera desk)");
            _cameras.Desk.Run(c);
        });
        _worker.Start();
    }

    private void AttachCamera()
    {
        var ar = Scene.Find("ARCamera")!;
        var feed = Scene.Build(() => ar.AddComponent(new CameraFeed
        {
            Worker = _worker,
            Posed = _posed,
            View = ar.RequireComponent<CameraView>(),
            Meter = Scene.Services.Get<ITrackabilityMeter>() as TrackabilityMeter,
        }));
        void Follow()
        {
            feed.Source = _cameras!.Source;
            feed.Grabber = _cameras.Grabber;
        }
        Follow();
        _cameras!.Changed += Follow;
    }

    private void UpdateViewport()
    {
        Viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Scene.Screen = new ScreenInfo(Viewport.Width, Viewport.Height);
        if (_renderer != null) _renderer.Viewport = Viewport;
    }

    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException("the picture could not be saved there");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Scene.Log.Write($"Screenshot saved to: {full}");
    }

    public void Dump(string path) => SceneDump.WriteFile(Scene, path);

    private void DumpAtExit(string path)
    {
        try
        {
            Dump(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the scene could not be written to {path}: {FileErrors.Reason(ex)}", ex);
        }
    }

    public System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 window) => Viewport.WindowToScreen(window);

    public System.Numerics.Vector2 ScreenToWindow(System.Numerics.Vector2 screen) => Viewport.ScreenToWindow(screen);

    /// <summary>Keeps the whole of an error that ended the program in the log; the terminal gets one line.</summary>
    public bool LogCrash(Exception ex) => _log.WriteCrash(ex);

    public void Dispose()
    {
        _microphone?.StopAll();
        _recording?.FinishAll(TimeSpan.FromSeconds(30));
        _renderer?.Dispose();
        _audio?.Dispose();
        _worker.Dispose();
        _cameras?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        _log.Dispose();
        _lock.Dispose();
    }
}
