using Lumawisp.Device;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The camera in use: its source, the thread that reads a blocking one, and the desk's steering.
/// A stepped file is read on the frame's own thread, one frame a frame, as the desk is.
/// </summary>
public sealed class CameraRig(DeskOptions deskOptions, FilePlayback playback, WebcamList webcams, SystemPermissions permissions, Action<string> log) : ICameraChooser, IDisposable
{
    public ICameraSource? Source { get; private set; }
    public FrameGrabber? Grabber { get; private set; }
    public DeskControls? Desk { get; private set; }
    public string? Problem { get; private set; }
    private bool _refused;

    /// <summary>Raised after the camera changed, so the feed can follow.</summary>
    public event Action? Changed;

    public IReadOnlyList<(string Name, string Label)> Choices { get; } = [("webcam", "Webcam"), ("desk", "Virtual desk")];

    public string Describe() => Source switch
    {
        null => Problem ?? "No camera could be opened.",
        DeskSource desk => $"In use: the virtual desk, with {desk.Desk.PictureCount} pictures",
        var s => $"In use: {s.Description}",
    };

    /// <summary>Opens a camera by its command-line name; the previous one stays if it cannot open.</summary>
    public string? Choose(string name)
    {
        ICameraSource next;
        try
        {
            next = CameraSources.Open(name, deskOptions, playback, webcams);
        }
        catch (CameraSourceException ex)
        {
            log($"CAMERA NOT OPENED: {ex.Message}");
            if (Source == null)
            {
                Problem = ex.Message;
                _refused = ex.PermissionRefused;
                Update();
            }
            return ex.Message;
        }
        Problem = null;
        _refused = false;
        Close();
        Source = next;
        if (next is DeskSource desk) Desk = new DeskControls(desk.Desk);
        else if (!(playback.Step && next is StillImageSource or VideoFileSource)) Grabber = new FrameGrabber(next);
        log(name == "auto" && next is DeskSource ? "Camera: no webcam found, so the virtual desk (arrows/WASD move, R/F closer/farther, Q/E turn, T/G tilt)" : $"Camera: {next.Description}");
        Update();
        Changed?.Invoke();
        return null;
    }

    private void Update()
    {
        // Only a device the system refused is a permission matter; a missing or busy one is told as it is.
        permissions.CameraAllowed = Source != null || !_refused;
        permissions.CameraDescription = Describe();
    }

    private void Close()
    {
        Grabber?.Dispose();
        Grabber = null;
        Desk = null;
        Source?.Dispose();
        Source = null;
    }

    public void Dispose() => Close();
}
