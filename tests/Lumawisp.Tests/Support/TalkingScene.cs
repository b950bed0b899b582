using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Talking;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Support;

/// <summary>The app scene with a hand-fed microphone and tracked targets carrying the cat, recognised by hand.</summary>
public sealed class TalkingScene : IDisposable
{
    /// <summary>The AR camera's intrinsics in the test: a 1080 × 1920 picture, so it covers the screen exactly.</summary>
    public static readonly PinholeIntrinsics Camera = new(1600, 1600, 540, 960, 1080, 1920);

    /// <param name="record">The stored record of each picture (by default <see cref="Records.Decorated"/>).</param>
    public TalkingScene(int targets = 2, bool microphone = true, bool granted = true, Func<int, SavedTarget>? record = null)
    {
        Mic = new TestMicrophone(microphone);
        T.Scene.Services.Register<IMicrophone>(Mic);
        var records = Enumerable.Range(0, targets).Select(record ?? Records.Decorated).ToArray();
        T.WriteFile("storage.txt", Records.Json(records));
        foreach (var r in records) T.WriteFile(r.targetFileName, "target");
        if (granted) T.WithScriptedPermissions(PermissionNames.Camera, PermissionNames.RecordAudio);
        else T.WithScriptedPermissions(PermissionNames.Camera);
        Mic.Permitted = () => T.Permissions.IsGranted(PermissionNames.RecordAudio);
        T.WithAppScene();
        T.StepUntil("targets registered", () => T.Tracker.Registered.Count == targets);
        T.Scene.Find("ARCamera")!.RequireComponent<CameraView>().Intrinsics = Camera;
        // A message of the first frames (with no pictures, the instructions) is closed so taps reach the AR view.
        T.Step(3);
        if (App.ErrorModal.screenFade.isOpen) T.Click("CloseModal");
    }

    public TestScene T { get; } = new();
    public TestMicrophone Mic { get; }

    public AppServices App => T.App;
    public List<TargetBehavior> Targets => App.TargetManager.GetAllTargets();
    public TalkingManager Talking => App.TalkingManager;
    public AudioRecorder.AudioVolume Level => App.AudioRecorder.GetVolume();

    public ITargetController Controller(int i) => T.Tracker.Registered.First(c => ((Component)c).Node == Targets[i].Node);

    /// <summary>Recognises target i facing the camera, its centre on the screen point (pixels, bottom-left), 4 units away.</summary>
    public void Find(int i, Vector2? screen = null)
    {
        var at = screen ?? new Vector2(540, 960);
        var ray = T.Scene.Find("ARCamera")!.RequireComponent<CameraView>().ScreenPointToRay(at)!.Value;
        T.Tracker.See(Controller(i), ray.Origin + ray.Direction * (4 / ray.Direction.Z));
    }

    public void Lose(int i) => T.Tracker.LoseSight(Controller(i));

    /// <summary>A first-finger tap at a screen point, down in one frame and up in the next.</summary>
    public void Tap(Vector2 at, int finger = 0)
    {
        T.Scene.Input.SetPointer(finger, at, true);
        T.Step();
        T.Scene.Input.SetPointer(finger, at, false);
        T.Step();
    }

    public string Talker() => Talking.talkingObject is { } t ? Targets.IndexOf(t).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";

    public void Dispose() => T.Dispose();
}
