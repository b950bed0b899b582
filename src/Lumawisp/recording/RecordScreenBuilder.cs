/*
 * Builds the record screen's node tree once and returns the controls that other code has to wire.
 * Build makes the section first, then the bottom bar and its buttons, then the brand, settings
 * button and hint, each parented to a node made before it. The list, add and settings buttons get
 * no click action here, while the record button and the hint's button do. The returned
 * RecordControl still lacks its recordVideo, which RecordingBuilder.Build must set before the
 * control's first update or tap, since both read it.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Recording;

/// <summary>The record screen over the live camera: list, add and settings controls, and a first-run hint.</summary>
public static class RecordScreenBuilder
{
    public sealed record Controls(ScreenFade Section, Button OpenList, Button OpenAddScreen, Button OpenSettings, Node Bar, RecordControl Record);

    public static Controls Build(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var section = UiFactory.Section<ScreenFade>(scene, "RecordScreen", canvas, defaultOff: false);
        var bar = UiFactory.Panel(scene, "BottomBar", section.Node, new Vector2(0, -830), new Vector2(1080, 260), Theme.Bar);
        bar.RaycastTarget = true;
        UiFactory.Edge(bar.Node, UiFactory.Bottom, stretch: true);
        var list = UiFactory.IconButton(scene, "OpenList", bar.Node, new Vector2(-340, 0), 150, new Color(1, 1, 1, 0.14f), Icons.List, 1.1f);
        UiFactory.Edge(list.Node, UiFactory.Left);
        var add = UiFactory.IconButton(scene, "OpenAddScreen", bar.Node, new Vector2(0, 10), 200, Theme.Accent, Icons.Plus, 1.4f);
        var record = BuildRecordControl(scene, bar.Node);
        UiFactory.Edge(UiFactory.Text(scene, "Brand", section.Node, new Vector2(-250, 860), new Vector2(500, 80), "Lumawisp", 48, bold: true, TextAlign.Left).Node, UiFactory.TopLeft);
        var settings = UiFactory.IconButton(scene, "OpenSettings", section.Node, new Vector2(430, 860), 130, new Color(0, 0, 0, 0.45f), Icons.Gear, 1.1f);
        UiFactory.Edge(settings.Node, UiFactory.TopRight);
        BuildAddHint(scene, section.Node);
        return new Controls(section, list, add, settings, bar.Node, record);
    }

    /// <summary>On the right of the bar: a red dot, a square with the elapsed time above it while recording.</summary>
    private static RecordControl BuildRecordControl(Lumawisp.Engine.Scene scene, Node bar)
    {
        // The icon callback draws nothing because the dot below is the icon, a node of its own
        // that RecordControl can resize and reshape.
        var button = UiFactory.IconButton(scene, "RecordButton", bar, new Vector2(340, 0), 150, new Color(1, 1, 1, 0.14f), _ => { });
        UiFactory.Edge(button.Node, UiFactory.Right);
        // The size matches RecordControl's IdleDot; with another value the dot would change size
        // at the first update.
        var dot = UiFactory.Panel(scene, "Dot", button.Node, Vector2.Zero, new Vector2(90, 90), Theme.Danger);
        dot.Ellipse = true;
        dot.RaycastTarget = false;
        // Parented to the bar, not the button, so hiding the button leaves it alone and
        // RecordControl switches it. It spans y 80 to 130, between the button's top at 75 and the
        // bar's top edge at 130.
        var elapsed = UiFactory.Text(scene, "Elapsed", bar, new Vector2(340, 105), new Vector2(220, 50), "0:00", Theme.BodySize, bold: true);
        elapsed.RaycastTarget = false;
        UiFactory.Edge(elapsed.Node, UiFactory.Right);
        var control = button.Node.AddComponent(new RecordControl { dot = dot, elapsed = elapsed });
        button.OnClick.AddListener(control.RecordButtonDown);
        return control;
    }

    /// <summary>A speech bubble over the add control, shown on the first run only.</summary>
    private static void BuildAddHint(Lumawisp.Engine.Scene scene, Node parent)
    {
        // Spans y -670 to -450, which leaves 30 units above the bar's top at -700.
        var hint = UiFactory.Panel(scene, "AddTargetHint", parent, new Vector2(0, -560), new Vector2(760, 220), Theme.Card, Theme.Radius);
        UiFactory.Edge(hint.Node, UiFactory.Bottom);
        UiFactory.Text(scene, "Text", hint.Node, new Vector2(0, 50), new Vector2(700, 80), "Tap + to photograph a picture", Theme.BodySize, bold: true);
        var ok = UiFactory.TextButton(scene, "DismissHint", hint.Node, new Vector2(0, -50), new Vector2(300, 100), "Got it", Theme.Accent);
        var once = hint.Node.AddComponent<ShowOnce>();
        ok.OnClick.AddListener(() =>
        {
            once.PlaySound();
            hint.Node.SetActive(false);
        });
    }
}
