using Lumawisp.Desktop.Rendering;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Adds what the AR camera rendered to the recorder at the end of every rendered frame, at the
/// recording's size whatever the window's, stamped with the recording's clock. Main thread only.
/// </summary>
public sealed class ArCameraInput : ICameraInput
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibRenderer.ArViewTap _tap;

    public ArCameraInput(RaylibRenderer renderer, IMp4Recorder recorder, IRecordingClock clock, CameraView camera, int width, int height)
    {
        _renderer = renderer;
        _tap = new RaylibRenderer.ArViewTap(camera, width, height, rgba => recorder.CommitFrame(rgba, clock.Timestamp));
        renderer.AddArViewTap(_tap);
    }

    public void Dispose() => _renderer.RemoveArViewTap(_tap);
}
