using Lumawisp.Desktop.Platform;
using Lumawisp.Engine;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// The camera's pictures reach the tracker and the AR view without a copy of their own: a frame of
/// the loop makes no large object (a 540 × 960 picture is 2 MB), which would be collected only by the
/// whole-heap collections that hold every thread.
/// </summary>
public sealed class CameraFeedAllocationTests : IDisposable
{
    /// <summary>The size from which .NET puts an array on the large object heap.</summary>
    private const int LargeObjectBytes = 85_000;

    private readonly TrackerWorker _worker = new();
    private readonly Scene _scene = new();

    public CameraFeedAllocationTests()
    {
        var ar = _scene.CreateNode("ARCamera");
        ar.AddComponent(new CameraFeed { Source = new Pictures(), Worker = _worker, View = ar.AddComponent(new CameraView()) });
        _worker.Start();
    }

    public void Dispose() => _worker.Dispose();

    [Fact]
    public void Bringing_a_new_camera_picture_into_a_frame_makes_no_large_object()
    {
        // The first frames make the view's texture and fill the kept history.
        for (var i = 0; i < 2 * CameraFeed.MaxHeldFrames; i++) _scene.Step(1 / 30f);

        var worst = 0L;
        for (var i = 0; i < 30; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _scene.Step(1 / 30f);
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(worst < LargeObjectBytes, $"a frame allocated {worst / 1024} KB");
    }

    /// <summary>A camera whose pictures were made before the frames are counted, and are never written again once read, as every camera's.</summary>
    private sealed class Pictures : ICameraSource
    {
        private readonly CameraFrame[] _frames = [.. Enumerable.Range(0, 3).Select(n => CameraFrame.FromRgba(Enumerable.Repeat((byte)(40 * n), 540 * 960 * 4).ToArray(), 540, 960))];
        private int _next;

        public string Description => "pictures";

        public CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromVerticalFov(60, 540, 960);

        public bool TryRead([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CameraFrame? frame)
        {
            frame = _frames[_next++ % _frames.Length];
            return true;
        }

        public void Dispose()
        {
        }
    }
}
