using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Talking;

/// <summary>
/// The settings page's choice of microphone: which one is heard, among how many, and a button that
/// goes on to the next; the choice is remembered. With one microphone there is nothing to choose, and
/// the rows under the line move up into it rather than leave a gap.
/// </summary>
public sealed class MicrophoneChooser : Component
{
    public UiText text = null!;
    public Button next = null!;
    public Node below = null!;
    public float lineHeight;

    protected override void Awake() => next.OnClick.AddListener(Next);

    protected override void Update()
    {
        var recorder = Scene.App.AudioRecorder;
        var devices = recorder.Devices;
        var at = Index(devices, recorder.Device);
        var choosing = devices.Count > 1;
        next.Node.SetActive(choosing);
        text.Text = !choosing || at < 0 ? "" : $"Microphone {at + 1} of {devices.Count}: {devices[at].Name}";
        var shift = new System.Numerics.Vector3(0, choosing ? 0 : lineHeight, 0);
        if (below.LocalPosition != shift) below.LocalPosition = shift;
    }

    private void Next()
    {
        var recorder = Scene.App.AudioRecorder;
        var devices = recorder.Devices;
        if (devices.Count < 2) return;
        recorder.Use(devices[(Index(devices, recorder.Device) + 1) % devices.Count]);
    }

    private static int Index(IReadOnlyList<Lumawisp.Platform.IMicrophoneDevice> devices, Lumawisp.Platform.IMicrophoneDevice? device)
    {
        for (var i = 0; i < devices.Count; i++)
        {
            if (ReferenceEquals(devices[i], device)) return i;
        }
        return -1;
    }
}
