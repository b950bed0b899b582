using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Recording;

/// <summary>
/// The record control: a tap starts a recording when idle and stops it when recording. While it
/// records, the dot turns into a square and the elapsed time shows beside it.
/// </summary>
public sealed class RecordControl : Component
{
    public RecordVideo recordVideo = null!;
    public UiImage dot = null!;
    public UiText elapsed = null!;
    private static readonly Vector2 IdleDot = new(90, 90);
    private static readonly Vector2 RecordingDot = new(64, 64);

    public void RecordButtonDown()
    {
        if (recordVideo.IsRecording()) recordVideo.StopRecording();
        else recordVideo.StartRecording();
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        var recording = recordVideo.IsRecording();
        dot.Node.RequireComponent<UiRect>().Size = recording ? RecordingDot : IdleDot;
        dot.Ellipse = !recording;
        dot.CornerRadius = recording ? 12 : 0;
        elapsed.Node.SetActive(recording);
        if (recording) elapsed.Text = Elapsed(Scene.Time.TimeExact - recordVideo.StartedAt);
    }

    /// <summary>Minutes and seconds, "0:05".</summary>
    public static string Elapsed(double seconds)
    {
        var whole = (int)Math.Max(0, Math.Floor(seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["recording"] = recordVideo.IsRecording();
        state["elapsed"] = elapsed.Node.ActiveSelf ? elapsed.Text : null;
    }
}

