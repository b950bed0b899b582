using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Talking;

/// <summary>
/// The settings page's live level: the current level as a bar against the lower and upper references
/// as marks, and which microphone is heard, so a user sees at once that it works. The bar shows
/// only while a microphone is heard.
/// </summary>
public sealed class MicrophoneMeter : Component
{
    public const string NO_MICROPHONE = "No microphone";

    public UiText device = null!;
    public Node bar = null!;
    public UiRect fill = null!;
    public Node minMark = null!;
    public Node maxMark = null!;
    public float width;

    protected override void Update()
    {
        var recorder = Scene.App.AudioRecorder;
        device.Text = Describe(recorder);
        // A bar that cannot move would only suggest a broken microphone.
        bar.SetActive(recorder.Device is { IsRecording: true });
        var v = recorder.GetVolume();
        float volume = v.volume, min = v.min, max = v.max;
        // The bar's end is a little above the larger reference, so both marks stay in view.
        var scale = MathF.Max(MathF.Max(max, min) * 1.25f, volume);
        Place(fill.Node, 0, scale > 0 ? volume / scale : 0, fill);
        Place(minMark, scale > 0 ? min / scale : 0, -1, null);
        Place(maxMark, scale > 0 ? max / scale : 0, -1, null);
    }

    /// <summary>A fraction along the bar: the mark's centre, or (with a length) the fill's right end.</summary>
    private void Place(Node node, float at, float length, UiRect? rect)
    {
        var left = -width / 2;
        if (rect != null)
        {
            var w = width * Math.Clamp(length, 0, 1);
            rect.Size = new Vector2(w, rect.Size.Y);
            node.LocalPosition = new Vector3(left + w / 2, node.LocalPosition.Y, 0);
            return;
        }
        node.LocalPosition = new Vector3(left + width * Math.Clamp(at, 0, 1), node.LocalPosition.Y, 0);
    }

    public static string Describe(AudioRecorder recorder) => recorder.Device switch
    {
        null => NO_MICROPHONE,
        { IsRecording: true } d => "Listening: " + d.Name,
        { Problem: { } problem } d when problem.Contains("permission", StringComparison.Ordinal) => d.Name + ": waiting for the permission",
        { Problem: not null } => NO_MICROPHONE,
        var d => d.Name + ": not listening",
    };
}
