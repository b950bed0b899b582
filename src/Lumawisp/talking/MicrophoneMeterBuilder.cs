using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Talking;

/// <summary>
/// The live level meter along the bottom of the settings page's Microphone row, and the choice of
/// microphone in the line under the permission rows, which closes up while there is nothing to choose.
/// </summary>
public static class MicrophoneMeterBuilder
{
    private const float Width = 600;

    /// <summary>How far the rows under the choice move up while there is none: its line and the gap under it.</summary>
    private const float ChoiceLineHeight = 145;

    public static void Build(Lumawisp.Engine.Scene scene, Node row, float choiceY, Node below)
    {
        // The microphone in use takes the detail line's place.
        var detail = row.Find("Detail")!.GetComponent<UiText>()!;
        detail.Node.Name = "MicrophoneDevice";
        var bar = UiFactory.Panel(scene, "MicrophoneLevel", row, new Vector2(-160, -90), new Vector2(Width, 14), Color.FromHex("#E2E3EA"), 7);
        var fill = UiFactory.Panel(scene, "Level", bar.Node, Vector2.Zero, new Vector2(0, 14), Theme.Accent, 7);
        var min = UiFactory.Panel(scene, "LowerReference", bar.Node, Vector2.Zero, new Vector2(5, 30), Color.FromHex("#5B5E6B"));
        var max = UiFactory.Panel(scene, "UpperReference", bar.Node, Vector2.Zero, new Vector2(5, 30), Color.FromHex("#1B1D26"));
        foreach (var image in new[] { bar, fill, min, max }) image.RaycastTarget = false;
        row.AddComponent(new MicrophoneMeter
        {
            device = detail,
            bar = bar.Node,
            fill = fill.Node.GetComponent<UiRect>()!,
            minMark = min.Node,
            maxMark = max.Node,
            width = Width,
        });
        BuildChooser(scene, row.Parent!, choiceY, below);
    }

    /// <summary>Between the permissions and the camera: which microphone is heard, and a button to the next; <paramref name="below"/> moves up into the line while it is empty.</summary>
    private static void BuildChooser(Lumawisp.Engine.Scene scene, Node page, float y, Node below)
    {
        var text = UiFactory.Text(scene, "MicrophoneChoice", page, new Vector2(-160, y), new Vector2(640, 90), "", 30, false, TextAlign.Left, Color.FromHex("#1B1D26"));
        var next = UiFactory.TextButton(scene, "NextMicrophone", page, new Vector2(330, y), new Vector2(260, 100), "Next", Color.FromHex("#3A6FF7"));
        text.Node.AddComponent(new MicrophoneChooser { text = text, next = next, below = below, lineHeight = ChoiceLineHeight });
    }
}
