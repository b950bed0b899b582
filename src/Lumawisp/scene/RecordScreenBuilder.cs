/*
 * Builds the record screen's nodes under a canvas and returns handles to the parts that a caller
 * has to connect. The list, add and settings buttons get no click listener here, so the caller
 * attaches them through Controls. Only the hint is complete in itself: its button hides it without
 * help from outside.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.SceneSetup;

/// <summary>The record screen over the live camera: list, add and settings controls, and a first-run hint.</summary>
public static class RecordScreenBuilder
{
    public sealed record Controls(ScreenFade Section, Button OpenList, Button OpenAddScreen, Button OpenSettings, Node Bar);

    public static Controls Build(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var section = UiFactory.Section<ScreenFade>(scene, "RecordScreen", canvas, defaultOff: false);
        var bar = UiFactory.Panel(scene, "BottomBar", section.Node, new Vector2(0, -830), new Vector2(1080, 260), Theme.Bar);
        bar.RaycastTarget = true;
        // Positions inside the bar are relative to the bar, unlike those of the brand text and the
        // settings button, which hang on the section.
        var list = UiFactory.IconButton(scene, "OpenList", bar.Node, new Vector2(-340, 0), 150, new Color(1, 1, 1, 0.14f), Icons.List, 1.1f);
        var add = UiFactory.IconButton(scene, "OpenAddScreen", bar.Node, new Vector2(0, 10), 200, Theme.Accent, Icons.Plus, 1.4f);
        UiFactory.Text(scene, "Brand", section.Node, new Vector2(-250, 860), new Vector2(500, 80), "Lumawisp", 48, bold: true, TextAlign.Left);
        var settings = UiFactory.IconButton(scene, "OpenSettings", section.Node, new Vector2(430, 860), 130, new Color(0, 0, 0, 0.45f), Icons.Gear, 1.1f);
        BuildAddHint(scene, section.Node);
        return new Controls(section, list, add, settings, bar.Node);
    }

    /// <summary>A speech bubble over the add control, shown on the first run only.</summary>
    private static void BuildAddHint(Lumawisp.Engine.Scene scene, Node parent)
    {
        // Spans y -670 to -450, so it ends 30 above the bar's top edge at -700.
        var hint = UiFactory.Panel(scene, "AddTargetHint", parent, new Vector2(0, -560), new Vector2(760, 220), Theme.Card, Theme.Radius);
        UiFactory.Text(scene, "Text", hint.Node, new Vector2(0, 50), new Vector2(700, 80), "Tap + to photograph a picture", Theme.BodySize, bold: true);
        var ok = UiFactory.TextButton(scene, "DismissHint", hint.Node, new Vector2(0, -50), new Vector2(300, 100), "Got it", Theme.Accent);
        var once = hint.Node.AddComponent<ShowOnce>();
        ok.OnClick.AddListener(() =>
        {
            // The component sits on the hint's own node, so the sound is asked for while that node
            // is still active.
            once.PlaySound();
            hint.Node.SetActive(false);
        });
    }
}
