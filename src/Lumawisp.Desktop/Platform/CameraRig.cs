using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// The camera in use: its source, the thread that reads a blocking one, and the desk's steering.
/// A stepped file is read on the frame's own thread, one frame a frame, as the desk is. The camera
/// chosen in the settings is remembered, and tried first at the next start that leaves it to the program.
/// </summary>
public sealed class CameraRig(DeskOptions deskOptions, FilePlayback playback, WebcamList webcams, Preferences preferences, SystemPermissions permissions, Action<string> log) : ICameraChooser, IDisposable
{
    /// <summary>The preference naming the camera last chosen in the settings.</summary>
    public const string CameraPreference = "CAMERA";

    /// <summary>The preference of a camera's lens, followed by the camera's description ("webcam 0 (\"HD Webcam\")").</summary>
    public const string LensPreference = "CAMERA_LENS ";

    /// <summary>The lenses the settings switch between, by how wide they see: webcams see from about 60 to 90 degrees across.</summary>
    public static readonly IReadOnlyList<(string Name, double HorizontalDegrees)> Lenses = [("normal", 60), ("wide", 90)];

    public ICameraSource? Source { get; private set; }
    public FrameGrabber? Grabber { get; private set; }
    public DeskControls? Desk { get; private set; }
    public string? Problem { get; private set; }
    private bool _refused;

    /// <summary>Raised after the camera changed, so the feed can follow.</summary>
    public event Action? Changed;

    /// <summary>The webcams listed when the program started, each by its number, and the desk.</summary>
    public IReadOnlyList<(string Name, string Label)> Choices { get; } = ListChoices(webcams);

    public string? Current { get; private set; }

    private static List<(string Name, string Label)> ListChoices(WebcamList webcams)
    {
        var listed = webcams.Find();
        // Without a listed webcam the button stays, so the user hears why there is none.
        List<(string, string)> choices = listed.Count == 0 ? [("webcam", "Webcam")] : [.. listed.Select(w => ($"webcam:{w.Index}", $"Webcam {w.Index}"))];
        choices.Add(("desk", "Virtual desk"));
        return choices;
    }

    /// <summary>
    /// The camera at the start: the named one, or for auto the one last chosen in the settings when it
    /// opens, else auto's. One that does not open is tried again every second, as a lost one is.
    /// </summary>
    public void Start(string name)
    {
        if (name == "auto" && preferences.GetString(CameraPreference) is { Length: > 0 } remembered && Choices.Any(c => c.Name == remembered) && Open(remembered) == null) return;
        if (Open(name) is { } problem && Source == null) Wait(name, problem);
    }

    /// <summary>The camera named could not open: it is read as a lost one, which opens it when it can.</summary>
    private void Wait(string name, string problem)
    {
        Source = ReopeningSource.Waiting(name, problem, () => CameraSources.Open(name, deskOptions, playback, webcams));
        _waitingFor = name;
        if (!playback.Step) Grabber = new FrameGrabber(Source);
        Update();
        Changed?.Invoke();
    }

    /// <summary>The name of the camera that did not open at the start and is waited for; null once one is open.</summary>
    private string? _waitingFor;

    /// <summary>Main thread: the camera waited for has opened. Its lens, as remembered, and its button are taken up.</summary>
    public void TakeUp()
    {
        if (_waitingFor == null || Source is not ReopeningSource { EverOpened: true, Camera: { } opened } camera) return;
        camera.HorizontalFovDegrees = RememberedLens(opened);
        Current = CurrentOf(opened);
        _waitingFor = null;
        Problem = null;
        _refused = false;
        Update();
    }

    /// <summary>The settings' choice, remembered when it opened.</summary>
    public string? Choose(string name)
    {
        var problem = Open(name);
        if (problem == null) preferences.SetString(CameraPreference, name);
        return problem;
    }

    public string? FieldOfView => Source switch
    {
        // The desk is drawn through its own lens, so the tracker must use that one.
        ReopeningSource { EverOpened: false } => null,
        ReopeningSource camera => camera.HorizontalFovDegrees is { } degrees
            ? $"Field of view: {Lenses.First(l => l.HorizontalDegrees == degrees).Name} lens, {degrees:0} degrees across"
            : $"Field of view: {camera.Intrinsics.VerticalFovDegrees:0} degrees high, as started",
        _ => null,
    };

    public void SwitchLens()
    {
        if (Source is not ReopeningSource camera) return;
        var now = Lenses.ToList().FindIndex(l => l.HorizontalDegrees == camera.HorizontalFovDegrees);
        var next = Lenses[(now + 1) % Lenses.Count];
        camera.HorizontalFovDegrees = next.HorizontalDegrees;
        preferences.SetString(LensPreference + camera.Description, next.Name);
        log($"Camera: {camera.Description} seen through a {next.Name} lens, {next.HorizontalDegrees:0} degrees across");
    }

    /// <summary>The lens remembered for a camera; none (what it opened with) when nothing is.</summary>
    private double? RememberedLens(ICameraSource camera) =>
        preferences.GetString(LensPreference + camera.Description) is { } name && Lenses.FirstOrDefault(l => l.Name == name) is { Name: not null } lens ? lens.HorizontalDegrees : null;

    /// <summary>The camera in use, or the one chosen and why it gives no pictures, as it is now.</summary>
    public string Describe() => Source switch
    {
        null => Problem ?? "No camera could be opened.",
        DeskSource desk => $"In use: the virtual desk, with {desk.Desk.PictureCount} pictures",
        { Lost: { } why } s when s is ReopeningSource { EverOpened: false } => $"Not open: {s.Description}. {Sentence(why)}. It is tried again every second.",
        { Lost: { } why } s => $"Lost: {s.Description}. {Sentence(why)}. It is taken up again by itself when it is back.",
        var s => $"In use: {s.Description}",
    };

    private static string Sentence(string reason) => reason.Length > 0 ? char.ToUpperInvariant(reason[0]) + reason[1..].TrimEnd('.') : reason;

    /// <summary>Opens a camera by its command-line name; the previous one stays if it cannot open.</summary>
    private string? Open(string name)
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
        _waitingFor = null;
        Current = CurrentOf(next);
        Close();
        var stepped = playback.Step && next is StillImageSource or VideoFileSource;
        // The desk cannot be lost; any other camera is opened again by its name when it is back.
        Source = next is DeskSource ? next : new ReopeningSource(next, () => CameraSources.Open(name, deskOptions, playback, webcams)) { HorizontalFovDegrees = RememberedLens(next) };
        if (next is DeskSource desk) Desk = new DeskControls(desk.Desk);
        else if (!stepped) Grabber = new FrameGrabber(Source);
        log(name == "auto" && next is DeskSource ? "Camera: no webcam found, so the virtual desk (arrows/WASD move, R/F closer/farther, Q/E turn, T/G tilt)" : $"Camera: {next.Description}");
        Update();
        Changed?.Invoke();
        return null;
    }

    /// <summary>Which of the choices an opened camera is.</summary>
    private string? CurrentOf(ICameraSource opened) => opened switch
    {
        DeskSource { Description: "desk" } => "desk",
        VideoCaptureSource webcam => Choices.Any(c => c.Name == "webcam") ? "webcam" : $"webcam:{webcam.Index}",
        _ => null,
    };

    private void Update()
    {
        // Only a device the system refused is a permission matter; a missing or busy one is told as it is.
        permissions.CameraAllowed = !_refused;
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
