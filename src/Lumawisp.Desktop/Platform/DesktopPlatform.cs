using Lumawisp.App;
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The desktop's platform pieces of one run, behind the app's scene: its folders and preferences,
/// the permissions, the camera and the tracker worker it feeds, the microphone, the recorder.
/// The program builds the scene over them with a window; tests do the same without one.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    /// <summary>What scripts may say beyond the engine's verbs, with the arguments each takes (min, max).</summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> ScriptVerbs = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["camera"] = (1, 7),
        // window W H: the host resizes its window.
        ["window"] = (2, 2),
    };

    private readonly Lumawisp.Engine.Scene _scene;
    private readonly PosedFrame _posed = new();
    private readonly TrackabilityMeter _meter;

    /// <summary>Registers every platform service the scene's components look for, and opens the chosen camera among <paramref name="webcams"/> (the system's).</summary>
    public DesktopPlatform(Lumawisp.Engine.Scene scene, DesktopFolders folders, AppOptions options, DisplayParts display, WebcamList? webcams = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(display);
        _scene = scene;
        // Beside the data, under its lock: models of this folder's photos, which only this run writes.
        var models = new TargetModelCache(AppFolders.TrackerModels(folders.Data));
        foreach (var name in models.RemoveUnfinishedWrites()) scene.Log.Write($"Removed an unfinished tracker model write: {name}");
        Worker = new TrackerWorker(new TrackerSettings { RecognitionBudgetMs = 50 }, models);
        var services = scene.Services;
        services.Register(new AppDataFolder(folders.Data));
        services.Register(new KeptPhotoCaches([new PhotoCache(models.Folder, TargetModelCache.Extension, OfLargePhotos: false)]));
        services.Register(new AppAssets(Path.Join(AppContext.BaseDirectory, "assets")));
        var problem = FolderCheck.Problem(folders.Config);
        var keep = problem == null;
        if (!keep) scene.Log.Write($"Settings are kept for this run only: cannot use the config folder '{folders.Config}': {problem}");
        var preferences = keep ? new Preferences(Path.Join(folders.Config, "preferences.json"), scene.Log) : new Preferences();
        services.Register(preferences);
        var permissions = new SystemPermissions(new PermissionStore(keep ? new Preferences(Path.Join(folders.Config, "permissions.json"), scene.Log) : new Preferences()));
        services.Register(permissions);
        services.Register<IArPlatform>(new OpenCvArPlatform(Worker, _posed));
        _meter = new TrackabilityMeter(display.Viewport, scene.MainThread);
        services.Register<ITrackabilityMeter>(_meter);
        services.Register<IImageCodec>(new OpenCvImageCodec());
        services.Register(new PicturesFolder(folders.Pictures));
        services.Register(new Lumawisp.Targets.Sharing.DocumentsFolder(folders.Documents));
        services.Register(VideosFolder.InHome(folders.Videos, folders.Home));
        Recording = new DesktopVideoRecording(folders.Data, display.ArView, display.Clocks, scene.MainThread, scene.Log.Write);
        services.Register<IVideoRecording>(Recording);
        if (display.FrameRate != null) services.Register(display.FrameRate);
        services.Register(display.Screen);
        services.Register(display.Audio);
        Microphone = DesktopMicrophone.Open(options.Mic, () => permissions.IsGranted(PermissionNames.RecordAudio), display.Clocks, scene.MainThread, scene.Log.Write,
            preferences.GetString(Lumawisp.Talking.AudioRecorder.MICROPHONE_PREFERENCE));
        services.Register<IMicrophone>(Microphone);
        // The first one is the one heard; without any, the microphone analysis says why.
        if (Microphone.Devices.Count > 0) scene.Log.Write($"Microphone: {Microphone.Devices[0].Name}");

        // Without a camera the app still runs, and the camera permission counts as refused.
        var deskOptions = new DeskOptions { Sway = !options.DeskStill, VerticalFovDegrees = options.CameraFov, Log = scene.Log.Write };
        Cameras = new CameraRig(deskOptions, options.CameraStep ? FilePlayback.Stepped : FilePlayback.RealTime, webcams ?? WebcamList.System, preferences, permissions, scene.Log.Write);
        Cameras.Start(options.Camera);
        services.Register<ICameraChooser>(Cameras);
        Worker.Start();
    }

    public TrackerWorker Worker { get; }
    public CameraRig Cameras { get; }
    public DesktopMicrophone Microphone { get; }
    public DesktopVideoRecording Recording { get; }

    /// <summary>Builds the app's scene over these pieces and brings the camera's pictures into it.</summary>
    public void BuildScene()
    {
        LumawispScene.Build(_scene);
        var ar = _scene.Find("ARCamera")!;
        var feed = _scene.Build(() => ar.AddComponent(new CameraFeed
        {
            Worker = Worker,
            Posed = _posed,
            View = ar.RequireComponent<CameraView>(),
            Meter = _meter,
            Opened = Cameras.TakeUp,
        }));
        void Follow()
        {
            feed.Source = Cameras.Source;
            feed.Grabber = Cameras.Grabber;
        }
        Follow();
        Cameras.Changed += Follow;
        // A window that opens is an app coming to the foreground: without a camera the user is told at once.
        _scene.ReportForegroundAtStart();
    }

    /// <summary>The "camera …" lines of a script steer the virtual desk.</summary>
    public void AddScriptVerbs(ScriptRunner script)
    {
        ArgumentNullException.ThrowIfNull(script);
        script.AddVerb("camera", c =>
        {
            if (Cameras.Desk == null) throw new ScriptException(c, "camera commands need the virtual desk (--camera desk)");
            Cameras.Desk.Run(c);
        });
    }

    /// <summary>Capture stops and a recording still running is finished before the tracker and the camera go.</summary>
    public void Dispose()
    {
        Microphone.StopAll();
        Recording.FinishAll(TimeSpan.FromSeconds(30));
        Worker.Dispose();
        Cameras.Dispose();
    }
}
