/*
 * Runs the program from its checked options to the end of the frame loop. The constructor tests
 * what the command line names, takes the lock on the data folder and creates scene, log and script
 * runner; Run then opens the window, builds the renderer, audio and platform parts, and repeats
 * input, scene step, timing and waiting until something ends the loop. The viewport is shared by
 * drawing, input and script coordinates and is refreshed every frame. Dispose must follow, also
 * when Run throws, as it frees the window, the log and the lock.
 */
using Lumawisp.Desktop.Frames;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Rendering;
using Lumawisp.Desktop.Scripting;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Raylib_cs;

namespace Lumawisp.Desktop;

/// <summary>The program: one window, one scene, the frame loop at 30 frames per second.</summary>
public sealed class DesktopApp : IScriptHost, IDisposable
{
    public const int FramesPerSecond = FrameRunner.FramesPerSecond;

    /// <summary>The smallest window side: every control still fits, at text of about 10 px.</summary>
    public const int MinimumSide = 360;

    private readonly AppOptions _options;
    private readonly InstanceLock _lock;
    private readonly ProgramLog _log;
    /// <summary>
    /// Null when the user drives the program. Many choices in Run hang on this: real input, the
    /// time step, pausing and the remembered window place.
    /// </summary>
    private readonly ScriptRunner? _script;
    private readonly FrameRunner _runner;
    /// <summary>
    /// Null until Run has opened the window, as are the audio device and the platform, so Dispose
    /// and UpdateViewport have to allow for that.
    /// </summary>
    private RaylibRenderer? _renderer;
    private RaylibAudioDevice? _audio;
    private readonly DesktopInput _input = new();
    private DesktopPlatform? _platform;
    private FrameTimes _frameTimes = new();
    private readonly FramePacer _pacer = new(FramesPerSecond);
    /// <summary>
    /// One collector shared by the renderer, the trackers and the camera feeds; the loop takes its
    /// contents once a frame for the frame's sample.
    /// </summary>
    private readonly FramePasses _passes = new();

    /// <summary>Checks everything the command line names before a window opens; throws <see cref="StartupException"/> or <see cref="UsageException"/>.</summary>
    public DesktopApp(AppOptions options)
    {
        _options = options;
        DataDir = AppFolders.DataDir(options.DataDir);
        if (FolderCheck.Problem(DataDir) is { } problem) throw new StartupException($"cannot use the data folder '{DataDir}': {problem}");
        var script = options.ScriptPath != null ? ScriptFile.Load(options.ScriptPath) : null;
        CheckCamera(options.Camera);
        if (options.DumpScenePath != null && NewFilePlace.Problem(options.DumpScenePath) is { } dumpProblem)
            throw new UsageException($"--dump-scene cannot write {options.DumpScenePath}: {dumpProblem}");
        DesktopMicrophone.Check(options.Mic);
        if (options.FrameLogPath != null && NewFilePlace.Problem(options.FrameLogPath) is { } logProblem)
            throw new UsageException($"--frame-log cannot write {options.FrameLogPath}: {logProblem}");
        // Taken after the checks, so a refused command line never holds the folder, and before the
        // log inside that folder is opened.
        _lock = InstanceLock.Take(DataDir);
        Scene = new Lumawisp.Engine.Scene();
        _log = new ProgramLog(Path.Join(DataDir, ProgramLog.FileName), Console.Out);
        Scene.Log.AddSink(_log.Write);
        // The runner gets this object as its host while it is still being built, so the runner's
        // constructor must not rely on later fields or on a window.
        if (script != null) _script = new ScriptRunner(script, this);
        _runner = new FrameRunner(Scene) { Script = _script };
    }

    /// <summary>
    /// Without a path the times are still collected for the summary at exit. A file that cannot be
    /// opened becomes a usage error with a readable reason.
    /// </summary>
    private static FrameTimes OpenFrameLog(string? path)
    {
        if (path == null) return new FrameTimes();
        try
        {
            return new FrameTimes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--frame-log cannot write {path}: {FileErrors.Reason(ex)}");
        }
    }

    /// <summary>A camera file or desk folder the program cannot use is a usage error, before any window.</summary>
    private static void CheckCamera(string camera)
    {
        try
        {
            // Both prefixes are five characters long, so [5..] leaves the path. A bare "desk:" has
            // no folder to check and is let through.
            if (camera.StartsWith("file:", StringComparison.Ordinal)) CameraSources.CheckFile(camera[5..]);
            if (camera.StartsWith("desk:", StringComparison.Ordinal) && camera.Length > 5) Lumawisp.Tracking.Desk.VirtualDesk.PicturesOf(camera[5..]);
        }
        catch (CameraSourceException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    public string DataDir { get; }
    public Lumawisp.Engine.Scene Scene { get; }
    public Viewport Viewport { get; private set; }

    /// <summary>
    /// Needs a constructed object and is meant for one call. The order matters: window first, then
    /// the renderer that draws in it, then the platform and scene, then the loop.
    /// </summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var folders = DesktopFolders.Find(DataDir, _options.ConfigDir);
        var chosen = Multisampling.Chosen(_options.Msaa, folders.Config, Scene.Log);
        // An explicit choice wins, with 0 as off. Without one, edges are smooth unless the system
        // seems to offer only software OpenGL; this has to be guessed from the environment,
        // because the setting must be fixed before the window exists.
        var multisampled = chosen is { } level ? level != 0 : !Multisampling.OnlySoftware(Environment.GetEnvironmentVariable, Multisampling.HasDriDevice);
        var place = RemembersPlace ? WindowPlace.Load(folders.Config, Scene.Log.Write) : null;
        OpenWindow(multisampled, place);
        // The renderer's name can be asked only once the window has its OpenGL context. It is used
        // for the log and the warning; the setting is not changed any more.
        var renderer = Multisampling.Renderer();
        Scene.Log.Write($"Smooth edges {(multisampled ? "on" : "off")} ({(chosen == null ? "the program's choice" : "as chosen")}; OpenGL: {renderer})");
        if (multisampled && Multisampling.IsSoftware(renderer))
            Scene.Log.Write("OpenGL draws in software here: smooth edges cost every frame; turn them off in the settings or with --msaa 0");
        Scene.Services.Register(new RenderingQuality(multisampled));
        Raylib.SetWindowMinSize(MinimumSide, MinimumSide);
        if (place != null) Raylib.SetWindowPosition(place.X, place.Y);
        SetIcon();
        // The frame rate is held by our own pacer, so the swap is timed alone, without the wait.
        Raylib.SetTargetFPS(0);
        // Raylib would otherwise close the window on Escape.
        Raylib.SetExitKey(KeyboardKey.Null);
        _renderer = new RaylibRenderer(new FontSet(Scene.Log.Write), _passes);
        Scene.Renderer = _renderer;
        // Gives the scene its screen size and the renderer its viewport before anything is built
        // that may read them.
        UpdateViewport();
        _audio = new RaylibAudioDevice(Scene.Log.Write);
        var display = new DisplayParts(() => Viewport, new RaylibScreenReader(() => Viewport), _renderer, _audio, _pacer, () => new RealtimeClock());
        _platform = new DesktopPlatform(Scene, folders, _options, display);
        // Verbs are added before the loop starts, because the script's commands run within its
        // frames.
        if (_script != null)
        {
            _platform.AddScriptVerbs(_script);
            _script.AddVerb("window", c => Raylib.SetWindowSize(WindowSide(c, 0), WindowSide(c, 1)));
        }
        _platform.BuildScene();
        // Only possible after BuildScene, when the nodes exist. Inactive ones are included, so a
        // tracker or feed switched on later reports its passes too.
        foreach (var tracker in Scene.FindAll<OpenCvArTracker>(includeInactive: true)) tracker.Passes = _passes;
        foreach (var feed in Scene.FindAll<CameraFeed>(includeInactive: true)) feed.Passes = _passes;

        _frameTimes = OpenFrameLog(_options.FrameLogPath);
        // Only the frame loop's thread asks for short turns; threads it makes later start with the usual ones.
        if (!ShortTurns.AskForThisThread()) Scene.Log.Write("The system gives the frame loop no short turns: under load frames may come a few milliseconds late");
        // Zero marks the first frame, which has no earlier start to measure from and is counted as
        // one nominal frame.
        var lastStart = 0L;
        while (!Raylib.WindowShouldClose())
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // Starting values for this frame's sample. The collection count covers the whole
            // process, the allocated bytes only this thread.
            var (collections, allocated) = (GC.CollectionCount(0), GC.GetAllocatedBytesForCurrentThread());
            // Measured from start to start, so it includes the pacer's wait of the frame before,
            // unlike the work time below.
            var wallMs = lastStart == 0 ? FrameTimes.FrameMs : System.Diagnostics.Stopwatch.GetElapsedTime(lastStart, started).TotalMilliseconds;
            lastStart = started;
            if (_renderer != null) _renderer.FrameStarted = started;
            // Repeated every frame so that a resized window is in effect before input is mapped
            // through the viewport.
            UpdateViewport();
            // With a script the real mouse and keys are ignored, so that a stray touch cannot
            // change the run.
            if (_script == null)
            {
                _input.Feed(Scene.Input, Viewport);
                _platform.Cameras.Desk?.FeedKeys(Scene.Input);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            }
            // A file opened from the desktop while this program runs comes in as if dropped onto the window.
            if (_runner.Frames % OpenRequestFrames == 0)
            {
                foreach (var file in OpenRequests.Take(DataDir, Scene.Log.Write)) Scene.Input.DropFile(file);
            }
            // Losing the focus pauses only runs driven by the user; scripted and counted runs go
            // on in the background. A minimised window pauses every run.
            Scene.SetHostPaused((!Raylib.IsWindowFocused() && _script == null && _options.Frames == null) || Raylib.IsWindowMinimized());
            // Scripted and counted runs are reproducible: every frame is the fixed step.
            _runner.RunFrame(_script != null || _options.Frames != null ? FrameRunner.FixedStep : (float)Math.Clamp(wallMs / 1000, 0, 0.1));
            var swapMs = _renderer?.LastPresentMs ?? 0;
            // The swap is taken out of the work time: a frame of 12 ms with a swap of 3 ms counts
            // as 9 ms of work.
            _frameTimes.Add(new FrameSample(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - swapMs, swapMs, wallMs, _renderer?.LastCaptureMs ?? 0,
                _passes.Take(), GC.CollectionCount(0) - collections, GC.GetAllocatedBytesForCurrentThread() - allocated));
            // With no frame limit the comparison with null is false, so only a quit request, or
            // closing the window, ends the loop.
            if (_runner.QuitRequested || _runner.Frames >= _options.Frames) break;
            _pacer.WaitForNextFrame();
        }
        // Skipped in full screen, where the screen's size would be saved as the window's own.
        if (RemembersPlace && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            var at = Raylib.GetWindowPosition();
            new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Save(folders.Config, Scene.Log.Write);
        }
        // Done before Dispose, while the scene is still whole.
        if (_options.DumpScenePath != null) DumpAtExit(_options.DumpScenePath);
        if (_frameTimes.Summary(_renderer!.MeanRenderMs) is { } summary) Scene.Log.Write(summary);
        // Dispose calls this again, so closing the times twice must stay harmless.
        _frameTimes.Dispose();
        return 0;
    }

    /// <summary>How often the program looks for files opened from the desktop: twice a second.</summary>
    private const int OpenRequestFrames = FramesPerSecond / 2;

    /// <summary>Scripted and counted runs always open at 540 × 960, so that their window pixels mean the same every time.</summary>
    private bool RemembersPlace => _script == null && _options.Frames == null;

    /// <summary>
    /// The drawn texture goes through PNG bytes because Raylib loads an image from encoded file
    /// data. The image is native memory that the garbage collector does not free, hence the
    /// finally.
    /// </summary>
    private static void SetIcon()
    {
        var png = new OpenCvImageCodec().EncodePng(AppIcon.Draw());
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A window side a script asks for: from the smallest window up to what a screen can show.</summary>
    private static int WindowSide(ScriptCommand c, int index)
    {
        // Both ends are allowed: 360 and 8192 pass, 359 and 8193 stop the script with an error
        // naming the command.
        var side = c.Count(index);
        if (side < MinimumSide || side > 8192) throw new ScriptException(c, $"a window side is from {MinimumSide} to 8192 pixels");
        return side;
    }

    /// <summary>Opens the window where it was last left (540 × 960 the first time).</summary>
    private static void OpenWindow(bool multisampled, WindowPlace? place)
    {
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(place?.Width ?? 540, place?.Height ?? 960, "Lumawisp");
        // Raylib carries on without a window and crashes at the first drawing; stop here instead.
        if (!Raylib.IsWindowReady()) throw new StartupException("no window could be opened (is there a display?)");
    }

    /// <summary>
    /// Fits the view to the window's present size and passes it on to the scene and the renderer,
    /// so that all three agree within a frame.
    /// </summary>
    private void UpdateViewport()
    {
        Viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Scene.Screen = new ScreenInfo(Viewport.Width, Viewport.Height);
        if (_renderer != null) _renderer.Viewport = Viewport;
    }

    /// <summary>
    /// Saves what is on the screen now, creating the folder if needed. Raylib reports failure by
    /// returning false, which is turned into an exception here so that the caller notices.
    /// </summary>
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

    /// <summary>
    /// Adds the path and a plain reason to a failed write; Dump, called directly, lets the
    /// exception through as it is.
    /// </summary>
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

    /// <summary>
    /// Parts that may hold graphics resources go before the window, whose closing ends the OpenGL
    /// context. The window check covers a start that failed before it opened. The lock goes last,
    /// so the data folder stays held until the log in it is closed.
    /// </summary>
    public void Dispose()
    {
        _platform?.Dispose();
        _frameTimes.Dispose();
        _renderer?.Dispose();
        _audio?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        _log.Dispose();
        _lock.Dispose();
    }
}
