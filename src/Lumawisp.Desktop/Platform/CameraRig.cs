using Lumawisp.Device;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The camera in use: its source, the thread that reads a blocking one, and the desk's steering.
/// A stepped file is read on the frame's own thread, one frame a frame, as the desk is.
/// </summary>
public sealed class CameraRig(DeskOptions deskOptions, FilePlayback playback, SystemPermissions permissions, Action<string> log) : ICameraChooser, IDisposable
{
    public ICameraSource? Source { get; private set; }
    public FrameGrabber? Grabber { get; private set; }
    public DeskControls? Desk { get; private set; }

    /// <summary>Raised after the camera changed, so the feed can follow.</summary>
    public event Action? Changed;

    public IReadOnlyList<(string Name, string Label)> Choices { get; } = [("webcam", "Webcam"), ("desk", "Virtual desk")];

    public string Describe() => Source switch
    {
        null => "No camera could be opened.",
        DeskSource desk => $"In use: the virtual desk, with {desk.Desk.PictureCount} pictures",
        var s => $"In use: {s.Description}",
    };

    /// <summary>Opens a camera by its command-line name; the previous one stays if it cannot open.</summary>
    public string? Choose(string name)
    {
        ICameraSource next;
        try
        {
            next = CameraSources.Open(name, deskOptions, playback);
        }
        catch (CameraSourceException ex)
        {
            log($"CAMERA NOT OPENED: {ex.Message}");
            if (Source == null) Update();
            return ex.Message;
        }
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
        permissions.CameraOpen = Source != null;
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
