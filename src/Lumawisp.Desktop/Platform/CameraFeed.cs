using Lumawisp.Engine;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Brings the camera's newest picture into the scene every frame: the AR background, and a copy to
/// the tracker worker. Sources that block on reading run on a thread of their own.
/// </summary>
public sealed class CameraFeed : Component
{
    private Lumawisp.Engine.Texture2D? _texture;
    private CameraFrame? _latest;

    /// <summary>The camera; null while none is open.</summary>
    public ICameraSource? Source { get; set; }
    public TrackerWorker Worker { get; set; } = null!;
    public CameraView View { get; set; } = null!;
    public FrameGrabber? Grabber { get; set; }
    public TrackabilityMeter? Meter { get; set; }

    /// <summary>The picture shown in the last frame.</summary>
    public CameraFrame? Latest => _latest;

    protected override void Update()
    {
        if (Source == null) return;
        var frame = Grabber != null ? Grabber.TakeLatest() : Source.TryRead(out var f) ? f : null;
        if (frame == null) return;
        _latest = frame;
        var k = Source.Intrinsics;
        View.Intrinsics = new PinholeIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height);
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
        Worker.Submit(frame, k);
        Meter?.Offer(frame);
    }

    protected override void OnDestroy() => _texture?.Destroy();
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
