/*
 * Assembles the node tree of the picker and leaves it hidden. The plain images and knobs made here
 * carry no behaviour of their own; they are handed to one HsvColorPicker on the panel node, which
 * paints them, moves the knobs and writes the picked colour into the image passed in as current.
 * Both knobs are children of the area they mark, so their positions are relative to its centre.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>The colour picker panel above the drawing controls: a saturation/value square, a hue bar and a swatch.</summary>
public static class ColorPickerBuilder
{
    public static Node Build(Lumawisp.Engine.Scene scene, Node parent, UiImage current)
    {
        var panel = UiFactory.Panel(scene, "ColorPicker", parent, new Vector2(0, -330), new Vector2(760, 520), Theme.Card, Theme.Radius);
        // Just above the draw bar, whatever the window's height.
        UiFactory.Edge(panel.Node, UiFactory.Bottom);
        var square = UiFactory.Panel(scene, "SaturationValue", panel.Node, new Vector2(-90, 10), new Vector2(440, 440), Color.White, 0);
        var squareKnob = Knob(scene, square.Node, 44);
        var hue = UiFactory.Panel(scene, "Hue", panel.Node, new Vector2(210, 10), new Vector2(70, 440), Color.White, 0);
        // The bar is 70 wide and its knob 90, so the knob sticks out 10 on both sides. Knobs take
        // no raycasts, so a press on one reaches the area beneath.
        var hueKnob = UiFactory.Rect(scene, "Knob", hue.Node, Vector2.Zero, new Vector2(90, 24));
        hueKnob.AddComponent(new UiImage { Color = Color.White, CornerRadius = 8, RaycastTarget = false });
        var preview = UiFactory.Panel(scene, "Preview", panel.Node, new Vector2(310, 150), new Vector2(90, 90), Color.White, 45);
        preview.RaycastTarget = false;
        var done = UiFactory.IconButton(scene, "CloseColorPicker", panel.Node, new Vector2(310, -150), 110, Theme.Accent, Icons.Check, 0.8f);
        // The references are set in the initializer, before the component is attached, because its
        // Awake already reads the target and both images.
        panel.Node.AddComponent(new HsvColorPicker
        {
            target = current,
            squareImage = square,
            hueImage = hue,
            squareKnob = squareKnob,
            hueKnob = hueKnob,
            preview = preview,
        });
        done.OnClick.AddListener(() => scene.App.SectionDraw.ToggleColorPicker());
        panel.Node.SetActive(false);
        return panel.Node;
    }

    private static Node Knob(Lumawisp.Engine.Scene scene, Node parent, float size)
    {
        var knob = UiFactory.Rect(scene, "Knob", parent, Vector2.Zero, new Vector2(size, size));
        knob.AddComponent(new UiImage { Color = Color.White, Ellipse = true, RaycastTarget = false });
        // Leaves a white rim 7 wide: a knob of 44 gets a centre of 30.
        UiFactory.Rect(scene, "Hole", knob, Vector2.Zero, new Vector2(size - 14, size - 14))
            .AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.35f), Ellipse = true, RaycastTarget = false });
        return knob;
    }
}
