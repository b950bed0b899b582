using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// Says over the AR view, in a bar across its middle, that the camera is lost (or did not open) and
/// why, for as long as it is; the camera's last picture shows dimmed behind it. Nothing is asked of
/// the user: the camera is opened again by itself when it is back.
/// </summary>
public sealed class CameraLostNotice : Component
{
    public CameraView camera = null!;
    public UiText text = null!;
    public UiImage bar = null!;

    /// <summary>The bar and its words across the middle of the canvas, hidden while the camera works.</summary>
    public static CameraLostNotice Build(Lumawisp.Engine.Scene scene, Node canvas, CameraView camera)
    {
        var bar = UiFactory.Panel(scene, "CameraLost", canvas, Vector2.Zero, new Vector2(1000, 240), Theme.Bar, Theme.Radius);
        bar.RaycastTarget = false;
        var text = UiFactory.Text(scene, "CameraLostText", bar.Node, Vector2.Zero, new Vector2(920, 200), "");
        var notice = bar.Node.AddComponent(new CameraLostNotice { camera = camera, text = text, bar = bar });
        notice.Update();
        return notice;
    }

    /// <summary>What the user reads while the camera is lost, or has not opened yet.</summary>
    public static string Message(string reason, bool notOpened = false) =>
        notOpened
            ? $"The camera did not open. {Sentence(reason)}. It is tried again every second and taken up by itself when it opens."
            : $"The camera is lost. {Sentence(reason)}. It is taken up again by itself when it is back.";

    private static string Sentence(string reason) => reason.Length > 0 ? char.ToUpperInvariant(reason[0]) + reason[1..].TrimEnd('.') : reason;

    protected override void Update()
    {
        var lost = camera.Lost;
        bar.Enabled = text.Enabled = lost != null;
        if (lost != null) text.Text = Message(lost, camera.NotOpened);
    }
}
