using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>
/// A scene with test platform pieces: a temporary data folder, a scripted tracker and a log that
/// keeps its lines. Disposing unloads the scene and removes the folder.
/// </summary>
public sealed class TestScene : IDisposable
{
    public const float Frame = 1f / 30f;

    public TestScene()
    {
        DataDir = Directory.CreateTempSubdirectory("lumawisp-test-").FullName;
        Scene.Log.AddSink(LogLines.Add);
        Scene.Log.AddSink(_engineErrors.See);
        Scene.Services.Register(new AppDataFolder(DataDir));
        Scene.Services.Register<IArPlatform>(Ar);
        Scene.Services.Register<IImageCodec>(Codec);
        Scene.Services.Register<IAudioDevice>(Audio);
        Scene.Services.Register(Prefs);
        Scene.Services.Register<IWallClock>(Clock);
        Screen = new FakeScreen(Scene);
        Scene.Services.Register<IScreenReader>(Screen);
    }

    /// <summary>Grants and refusals by hand instead of the in-app prompt.</summary>
    public TestScene WithScriptedPermissions(params string[] granted)
    {
        foreach (var p in granted) Permissions.Granted.Add(p);
        Permissions.Loader = new GalleryLoader(Codec, Scene.MainThread, Scene.Log);
        Scene.Services.Register<IPermissions>(Permissions);
        Scene.Services.Register<IGallery>(Permissions);
        return this;
    }

    public FakeCodec Codec { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public Preferences Prefs { get; set; } = new();
    public FixedClock Clock { get; } = new();
    public FakeScreen Screen { get; }
    public ScriptedPermissions Permissions { get; } = new();

    public Engine.Scene Scene { get; } = new();
    public string DataDir { get; }
    public List<string> LogLines { get; } = [];
    public ScriptedArPlatform Ar { get; } = new();
    public ScriptedTracker Tracker => Ar.Tracker ?? throw new InvalidOperationException("The scene has no tracker yet.");

    public string StoragePath => Path.Join(DataDir, "storage.txt");

    private readonly EngineErrorWatch _engineErrors = new();
    private FrameRunner? _frameRunner;
    private FrameRunner _runner => _frameRunner ??= new FrameRunner(Scene);

    /// <summary>The test expects the engine to log an error containing this text; any other still fails it.</summary>
    public TestScene ExpectEngineError(string containing)
    {
        _engineErrors.Expect(containing);
        return this;
    }

    /// <summary>
    /// For a small scene: the shell's components that every part may use (the message modal, the
    /// sound effects and the start-up messages), made by the app's own builders.
    /// </summary>
    public TestScene WithShell()
    {
        Scene.Build(() =>
        {
            var overlays = Scene.CreateNode("OverlayCanvas");
            overlays.AddComponent(new Canvas { SortOrder = 10 });
            ModalBuilder.BuildModal(Scene, overlays);
            var managers = Scene.CreateNode("Managers");
            SoundBank.Build(Scene, managers);
            Scene.CreateNode("StartupMessages", managers).AddComponent<Lumawisp.Shell.StartupMessages>();
        });
        return this;
    }

    /// <summary>The whole app scene, as the program builds it.</summary>
    public TestScene WithAppScene()
    {
        LumawispScene.Build(Scene);
        _engineErrors.ThrowIfUnexpected("building the scene");
        return this;
    }

    /// <summary>The app's components of this scene.</summary>
    public AppServices App => Scene.App;

    public TargetManager Targets => App.TargetManager;

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) StepOnce(dt);
    }

    /// <summary>
    /// One frame; a component or routine that threw during it fails the test. The work it handed to
    /// the pool finishes before the next frame, so a frame receives the same results however busy
    /// the machine is (tests run side by side).
    /// </summary>
    private void StepOnce(float dt)
    {
        _runner.RunFrame(dt);
        _engineErrors.ThrowIfUnexpected($"frame {Scene.Time.FrameCount}");
        WaitForBackgroundWork();
    }

    /// <summary>Only a hung worker reaches the limit: it fails the test instead of stopping the run.</summary>
    private void WaitForBackgroundWork()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Scene.MainThread.InBackground > 0)
        {
            if (waited.Elapsed > BackgroundWorkLimit) throw new Xunit.Sdk.XunitException($"Work on the pool did not finish within {BackgroundWorkLimit.TotalSeconds} s after frame {Scene.Time.FrameCount}");
            Thread.Sleep(1);
        }
    }

    private static readonly TimeSpan BackgroundWorkLimit = TimeSpan.FromSeconds(60);

    /// <summary>Steps frames until the condition holds.</summary>
    public void StepUntil(string what, Func<bool> condition, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            StepOnce(Frame);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}");
    }

    public string WriteFile(string name, string text)
    {
        var path = Path.Join(DataDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Taps a control by name ("NAME" or "PARENT/NAME") as a script's tap does: it must be on top and take input.</summary>
    public void Click(string name)
    {
        var found = TapFinder.Find(Scene, name);
        if (found.Problem != null) throw new Xunit.Sdk.XunitException($"Cannot tap {name}: {found.Problem}");
        Scene.Input.SetPointer(0, found.Point, true);
        Step();
        Scene.Input.SetPointer(0, found.Point, false);
        Step();
    }

    /// <summary>Plays a script as the program would, without a window; fails on a bad line or when it runs too long.</summary>
    public void RunScript(string script, int maxFrames = 3000)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), new HeadlessHost(Scene));
        _runner.Script = runner;
        try
        {
            for (var i = 0; i < maxFrames; i++)
            {
                StepOnce(Frame);
                if (runner.QuitRequested || runner.IsFinished) return;
            }
            throw new Xunit.Sdk.XunitException($"The script did not finish within {maxFrames} frames");
        }
        finally
        {
            _runner.Script = null;
        }
    }

    /// <summary>A component that throws while the scene is unloaded (its collaborators going first) fails the test too.</summary>
    public void Dispose()
    {
        Scene.UnloadAll();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        _engineErrors.ThrowIfUnexpected("unloading the scene");
    }
}
