using Lumawisp.Desktop.Frames;
using Lumawisp.Engine;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Brings the camera's pictures into the scene every frame: a copy to the tracker worker, and the AR
/// background. While a picture is tracked the background is the image its pose was computed from
/// (held until that pose arrives), so content and picture move together; otherwise the newest image.
/// </summary>
public sealed class CameraFeed : Component
{
    /// <summary>Longest a tracked image is held back before the newest is shown anyway (no report came).</summary>
    public const int MaxHeldFrames = 6;

    private readonly FrameHistory _history = new(MaxHeldFrames + 1);
    private Lumawisp.Engine.Texture2D? _texture;
    private CameraFrame? _latest;
    private PosedFrame? _posed;

    /// <summary>The camera; null while none is open. Another camera chosen starts neither lost nor back.</summary>
    public ICameraSource? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(value, _source)) return;
            _source = value;
            if (View is null) return;
            View.Lost = null;
            View.NotOpened = false;
        }
    }

    private ICameraSource? _source;
    public TrackerWorker Worker { get; set; } = null!;
    public CameraView View { get; set; } = null!;
    public FrameGrabber? Grabber { get; set; }
    public TrackabilityMeter? Meter { get; set; }

    /// <summary>Which frame the scene's poses come from; without it the newest image is always shown.</summary>
    public PosedFrame? Posed
    {
        get => _posed;
        set
        {
            if (_posed != null) _posed.Changed -= OnPosed;
            _posed = value;
            if (_posed != null) _posed.Changed += OnPosed;
        }
    }

    /// <summary>The tracker's number of the picture shown (0 when it was not submitted).</summary>
    public long LatestNumber { get; private set; }

    /// <summary>Called on the main thread when a camera that had not opened since it was chosen opens.</summary>
    public Action? Opened { get; set; }

    /// <summary>Where the frame loop gathers its timings, when it does: the feed's time goes in as the camera's.</summary>
    public FramePasses? Passes { get; set; }

    protected override void Update()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Feed();
        Passes?.Add(FramePass.CameraFeed, started);
    }

    private void Feed()
    {
        if (Source == null) return;
        FollowLoss(Source.Lost);
        var frame = Grabber != null ? Grabber.TakeLatest() : Source.TryRead(out var f) ? f : null;
        if (frame == null) return;
        var k = Source.Intrinsics;
        View.Intrinsics = new PinholeIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height);
        // A source never writes a frame again once it gave it out: the frame is kept for showing
        // later and the tracker reads it, both without a 2 MB copy of their own every frame.
        _history.Add(Worker.SubmitKept(frame, k), frame);
        Meter?.Offer(frame);
        var posed = _posed?.Number ?? 0;
        if (posed > 0 && _history.NewestNumber - posed <= MaxHeldFrames && ShowNumbered(posed)) return;
        Show(_history.NewestNumber, _history.Newest!);
    }

    /// <summary>
    /// A camera lost or back is logged once; while it is lost the view keeps its last picture, dimmed,
    /// with why. One that did not open was logged when it failed, and is logged when it opens.
    /// </summary>
    private void FollowLoss(string? lost)
    {
        var notOpened = Source is ReopeningSource { EverOpened: false };
        if (lost == View.Lost && notOpened == View.NotOpened) return;
        if (lost != null && !notOpened) Scene.Log.Write($"CAMERA LOST: {lost}");
        if (lost == null) Scene.Log.Write(View.NotOpened ? $"Camera: {Source!.Description}" : $"Camera: {Source!.Description} is back");
        if (lost == null && View.NotOpened) Opened?.Invoke();
        View.Lost = lost;
        View.NotOpened = notOpened;
    }

    /// <summary>A report's poses reached the scene: show the image they were computed from.</summary>
    private void OnPosed(long number)
    {
        if (number > 0 && ShowNumbered(number)) return;
        if (_history.Newest != null) Show(_history.NewestNumber, _history.Newest);
    }

    private bool ShowNumbered(long number)
    {
        if (number == LatestNumber && _latest != null) return true;
        var frame = _history.Find(number);
        if (frame == null) return false;
        Show(number, frame);
        return true;
    }

    private void Show(long number, CameraFrame frame)
    {
        if (ReferenceEquals(frame, _latest)) return;
        _latest = frame;
        LatestNumber = number;
        if (_texture == null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture?.Destroy();
            _texture = new Lumawisp.Engine.Texture2D(frame.Width, frame.Height);
        }
        // A packed RGBA frame (the desk's) goes straight into the texture; others are converted once.
        var packed = frame.Format == FramePixelFormat.Rgba32 && frame.Stride == frame.Width * 4;
        (packed ? frame.Data : frame.ToRgba()).AsSpan(0, _texture.Pixels.Length).CopyTo(_texture.Pixels);
        _texture.MarkChanged();
        View.Frame = _texture;
    }

    protected override void OnDestroy()
    {
        Posed = null;
        _texture?.Destroy();
    }
}

/// <summary>Reads a blocking camera source on its own thread and keeps only the newest picture.</summary>
public sealed class FrameGrabber : IDisposable
{
    private readonly ICameraSource _source;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private CameraFrame? _latest;

    public FrameGrabber(ICameraSource source)
    {
        _source = source;
        _thread = new Thread(Run) { IsBackground = true, Name = "camera" };
        _thread.Start();
    }

    public CameraFrame? TakeLatest() => Interlocked.Exchange(ref _latest, null);

    /// <summary>Whether a picture waits to be taken.</summary>
    public bool HasFrame => Volatile.Read(ref _latest) != null;

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (_source.TryRead(out var frame)) Interlocked.Exchange(ref _latest, frame);
            else Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(2));
        _stop.Dispose();
    }
}
