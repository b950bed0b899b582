using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Adds what the AR camera rendered to the recorder for every rendered frame, at the recording's
/// size whatever the window's, stamped with the recording's clock at the time its frame began. Main thread only.
/// </summary>
public sealed class ArCameraInput : ICameraInput
{
    private readonly IArViewTaps _view;
    private readonly ArViewTap _tap;

    public ArCameraInput(IArViewTaps view, IMp4Recorder recorder, IRecordingClock clock, CameraView camera, int width, int height)
    {
        _view = view;
        // The desktop's recorders take the view read straight into their own buffers.
        var sink = recorder as IFrameSink ?? throw new ArgumentException("a camera input needs a recorder that lends its frame buffers", nameof(recorder));
        _tap = new ArViewTap(camera, width, height, () => clock.Timestamp, sink);
        view.AddArViewTap(_tap);
    }

    public void Dispose() => _view.RemoveArViewTap(_tap);
}
