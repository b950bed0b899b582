using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Recording;

/// <summary>
/// The video recorder, on the microphone's node so that its buffers reach it, bound to the record
/// control; and the offer to save recordings an earlier run left behind.
/// </summary>
public static class RecordingBuilder
{
    public static RecordVideo Build(Node managers, Node arCamera, RecordControl control, Node canvas)
    {
        var node = managers.Find("AudioRecorder") ?? throw new InvalidOperationException("The microphone's node must be built first.");
        var video = node.AddComponent(new RecordVideo { recordButton = control.Node, mainCamera = arCamera.RequireComponent<CameraView>() });
        control.recordVideo = video;
        BuildLeftoverOffer(managers, canvas);
        return video;
    }

    /// <summary>A card over the record screen, under the message modal: what was left, "Not now" and "Save to album".</summary>
    private static void BuildLeftoverOffer(Node managers, Node canvas)
    {
        var scene = managers.Scene;
        var card = UiFactory.Fill(UiFactory.Rect(scene, "LeftoverRecordingsCard", canvas, Vector2.Zero, Canvas.ReferenceSize));
        var backdrop = UiFactory.Panel(scene, "Backdrop", card, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.55f));
        backdrop.RaycastTarget = true;
        UiFactory.Fill(backdrop.Node);
        var panel = UiFactory.Panel(scene, "Card", card, new Vector2(0, 40), new Vector2(900, 700), Theme.Card, Theme.Radius);
        UiFactory.Centred(panel.Node);
        UiFactory.Text(scene, "Title", panel.Node, new Vector2(0, 240), new Vector2(800, 90), "Recording not saved", Theme.TitleSize, bold: true);
        var text = UiFactory.Text(scene, "Text", panel.Node, new Vector2(0, 40), new Vector2(800, 280), "", Theme.BodySize, color: Theme.TextDim);
        var dismiss = UiFactory.TextButton(scene, "DismissLeftoverRecordings", panel.Node, new Vector2(-215, -240), new Vector2(390, 140), "Not now", Theme.CardRaised);
        var save = UiFactory.TextButton(scene, "SaveLeftoverRecordings", panel.Node, new Vector2(215, -240), new Vector2(390, 140), "Save to album", Theme.Accent);
        scene.CreateNode("LeftoverRecordings", managers).AddComponent(new LeftoverRecordings
        {
            card = card,
            text = text,
            saveButton = save,
            dismissButton = dismiss,
        });
    }
}
