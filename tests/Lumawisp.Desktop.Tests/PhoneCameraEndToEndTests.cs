using System.Numerics;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A phone as the camera, in the app run in this process: a picture decorated on the virtual desk,
/// then the desk's view served as a phone's MJPEG stream on the loopback address and used as the
/// camera. The decoration is found on it where it was placed; the stream stopped, the user is told
/// and the last picture stays; the stream started again, the program takes it up by itself.
/// </summary>
public sealed class PhoneCameraEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-phone-").FullName;
    private HeadlessApp? _app;

    public void Dispose()
    {
        _app?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [ToolFact("ffmpeg")]
    public void A_decorated_picture_is_found_on_a_phone_stream_which_recovers_by_itself_after_it_stopped()
    {
        var folders = HeadlessApp.FoldersIn(_dir);
        var view = Path.Join(_dir, "desk-view.png");
        var placed = DecorateOnTheDesk(folders, view);

        // The phone's app is opened after the program: the stream is waited for as a lost one is.
        using var phone = new PhoneStream(view, serving: false);
        _app = new HeadlessApp(folders, new AppOptions { Camera = $"url:{phone.Url}", Mic = "none" });
        var tolerance = 0.03f * _app.Window.Width;
        var camera = _app.Scene.FindAll<CameraView>().Single();
        var notice = _app.Scene.FindAll<CameraLostNotice>().Single();
        var cameras = _app.Scene.Services.Get<Lumawisp.Platform.ICameraChooser>();
        _app.Step(40);
        var unanswered = $"The camera stream {phone.Url} could not be opened (nothing answers at that address)";
        Assert.Equal([$"CAMERA NOT OPENED: {unanswered}"], _app.Log.Where(l => l.StartsWith("CAMERA", StringComparison.Ordinal)));
        Assert.True(notice.text.Enabled, "the stream not opened is not told on the AR view");
        Assert.Equal($"The camera did not open. {unanswered}. It is tried again every second and taken up by itself when it opens.", notice.text.Text);
        Assert.Equal($"Not open: url:{phone.Url}. {unanswered}. It is tried again every second.", cameras.Describe());
        phone.Start();
        Assert.True(StepUntil(() => camera.Lost == null), "the stream served after the start was not taken up");
        Assert.Contains($"Camera: url:{phone.Url}", _app.Log);
        Assert.Equal($"In use: url:{phone.Url}", cameras.Describe());
        Assert.Null(cameras.Problem);
        _app.Step(2);
        var modal = _app.App.ErrorModal;
        Assert.False(modal.screenFade.isOpen && modal.largeDescription.Text.Contains(unanswered, StringComparison.Ordinal), "the camera's problem stays on screen after it opened");
        Assert.True(StepUntil(() => Tracking), "the picture was not found on the stream");
        var seen = OnScreen.Centre(ArHeart());
        Assert.True(Vector2.Distance(placed, seen) < tolerance, $"placed at {placed}, drawn at {seen}");

        phone.Stop();
        Assert.True(StepUntil(() => camera.Lost != null), "the stopped stream was not found lost");
        _app.Step(30);
        Assert.True(notice.text.Enabled, "the lost stream is not told");
        Assert.Equal($"The camera is lost. The camera stream {phone.Url} stopped (it sent no more pictures). It is taken up again by itself when it is back.", notice.text.Text);
        // The settings name it as lost, not as in use.
        Assert.Equal($"Lost: url:{phone.Url}. The camera stream {phone.Url} stopped (it sent no more pictures). It is taken up again by itself when it is back.", cameras.Describe());
        Assert.NotNull(camera.Frame);

        var feed = _app.Scene.FindAll<Lumawisp.Desktop.Platform.CameraFeed>().Single();
        var lastShown = feed.LatestNumber;
        phone.Start();
        Assert.True(StepUntil(() => camera.Lost == null), "the stream started again was not taken up");
        _app.Step(30);
        // New pictures again (each frame waits for the stream's next, after the first one back).
        Assert.True(feed.LatestNumber >= lastShown + 20, $"pictures shown in 30 frames after the stream came back: {feed.LatestNumber - lastShown}");
        Assert.True(StepUntil(() => Tracking && Vector2.Distance(placed, OnScreen.Centre(ArHeart())) < tolerance), "the picture was not found again where it was placed");
        Assert.False(notice.text.Enabled);
        Assert.Single(_app.Log, l => l.StartsWith("CAMERA LOST: ", StringComparison.Ordinal));
        Assert.Contains($"Camera: url:{phone.Url} is back", _app.Log);

        // A stream that hangs, sending nothing on an open connection, is given up on and taken up again.
        phone.Stall();
        Assert.True(StepUntil(() => camera.Lost != null), "the stalled stream was not found lost");
        Assert.Equal($"The camera stream {phone.Url} stopped (it sent nothing for 5 seconds)", camera.Lost);
        phone.Stop();
        phone.Start();
        Assert.True(StepUntil(() => camera.Lost == null), "the stream started again after it stalled was not taken up");
        Assert.Equal(2, _app.Log.Count(l => l.StartsWith("CAMERA LOST: ", StringComparison.Ordinal)));
    }

    [RtspServerFact]
    public void A_decorated_picture_is_found_on_an_rtsp_stream_which_recovers_by_itself_after_it_stopped()
    {
        var folders = HeadlessApp.FoldersIn(_dir);
        var view = Path.Join(_dir, "desk-view.png");
        var placed = DecorateOnTheDesk(folders, view);

        using var phone = new PhoneStream(view, rtsp: true);
        _app = new HeadlessApp(folders, new AppOptions { Camera = $"url:{phone.Url}", Mic = "none" });
        var tolerance = 0.03f * _app.Window.Width;
        Assert.Contains($"Camera: url:{phone.Url}", _app.Log);
        Assert.True(StepUntil(() => Tracking), "the picture was not found on the rtsp stream");
        var seen = OnScreen.Centre(ArHeart());
        Assert.True(Vector2.Distance(placed, seen) < tolerance, $"placed at {placed}, drawn at {seen}");

        phone.Stop();
        var camera = _app.Scene.FindAll<CameraView>().Single();
        Assert.True(StepUntil(() => camera.Lost != null), "the stopped rtsp stream was not found lost");
        _app.Step(2);
        Assert.True(_app.Scene.FindAll<CameraLostNotice>().Single().text.Enabled, "the lost stream is not told");
        phone.Start();
        Assert.True(StepUntil(() => camera.Lost == null), "the rtsp stream started again was not taken up");
        Assert.True(StepUntil(() => Tracking && Vector2.Distance(placed, OnScreen.Centre(ArHeart())) < tolerance), "the picture was not found again where it was placed");
        Assert.Single(_app.Log, l => l.StartsWith("CAMERA LOST: ", StringComparison.Ordinal));
        Assert.Contains($"Camera: url:{phone.Url} is back", _app.Log);
    }

    [ToolFact("ffmpeg")]
    public void A_stream_address_nobody_serves_is_not_opened_and_says_why()
    {
        // Bound but not listening: connections are refused, and no other test's server can take the port meanwhile.
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}/cam";

        var refused = Assert.Throws<Lumawisp.Tracking.CameraSourceException>(() => Lumawisp.Tracking.CameraSources.Open($"url:{url}"));
        Assert.Equal($"The camera stream {url} could not be opened (nothing answers at that address)", refused.Message);
    }

    /// <summary>
    /// A picture decorated on the virtual desk with a heart, its view saved as a picture for a phone
    /// to send; where the heart was placed on the edit screen.
    /// </summary>
    private Vector2 DecorateOnTheDesk(DesktopFolders folders, string view)
    {
        _app = new HeadlessApp(folders, HeadlessApp.Desk());
        _app.Play($"""
            wait 5
            tap CloseModal
            tap DismissHint
            camera picture 1
            wait 10
            screenshot {view}
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            {DeskScripts.ScrollTrayToTheHeart}
            {DeskScripts.PlaceHeart}
            """);
        var placed = OnScreen.Centre(_app.Scene.Find("Stickers")!.Children.Single(n => n.Name == "heart").SelfAndDescendants().Single(n => n.Name == "Body").RequireComponent<UiRect>());
        _app.Play("tap DoneButtonDown\nwait 10");
        _app.Dispose();
        _app = null;
        return placed;
    }

    /// <summary>
    /// Frames until a condition holds. A lost stream is opened again on the camera's thread by the
    /// wall clock, which frames do not wait for, so the patience is time, against a hang only.
    /// </summary>
    private bool StepUntil(Func<bool> done)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (patience.Elapsed > TimeSpan.FromMinutes(1)) return false;
            _app!.Step();
        }
        return true;
    }

    /// <summary>The stored picture is loaded (after the start) and tracked.</summary>
    private bool Tracking => _app!.App.TargetManager.GetAllTargets().SingleOrDefault()?.isTracking == true;

    private TargetBehavior Target() => Assert.Single(_app!.App.TargetManager.GetAllTargets());

    private SpriteRenderer ArHeart() =>
        Target().itemParent.Children.Single(n => n.Name == "heart").RequireComponent<SpriteRenderer>();
}
