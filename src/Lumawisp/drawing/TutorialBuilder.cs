/*
 * Builds the drawing tutorial's node tree in code: a full-size root, a dimming panel and two
 * pages, each a card with a picture, a title, a text and one button. Build has Page make both
 * pages, passing in the method that draws each picture, then hands their fades to a DrawTutorial
 * on the root. Page turning is left to that component, which the page buttons call. Nothing is
 * stored here, so each call of Build makes a new tree.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>The two-page drawing tutorial: how to draw, then how the layers play as a flip-book.</summary>
public static class TutorialBuilder
{
    public static DrawTutorial Build(Lumawisp.Engine.Scene scene, Node parent)
    {
        var node = UiFactory.Fill(UiFactory.Rect(scene, "DrawTutorial", parent, Vector2.Zero, Canvas.ReferenceSize));
        var dim = UiFactory.Panel(scene, "Dim", node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.6f));
        UiFactory.Fill(dim.Node);
        // Makes the dim panel take pointer hits itself, so that presses beside a card do not reach
        // the screen underneath.
        dim.RaycastTarget = true;

        // "NextButtonDown" only names the button's node; the click is wired by the listener added
        // below.
        var draw = Page(scene, node, "TutorialDraw", "Draw on your picture",
            "Pick a colour with the swatch, then draw with your finger. Every stroke becomes a line on your picture. Undo takes back the last line.",
            DrawIllustration, "NextButtonDown", "Next");
        var animate = Page(scene, node, "TutorialAnimate", "Make it move",
            "The main layer always shows. Add layers 1, 2, 3… with + in the strip and draw a little differently in each: they play one after another, like a flip-book.",
            FlipBookIllustration, "DoneButtonDown", "Got it");

        // The component needs both fades and the listeners need the component, so the pages come
        // first and the wiring last.
        var tutorial = node.AddComponent(new DrawTutorial { sectionDraw = draw.Fade, sectionAnimate = animate.Fade });
        draw.Button.OnClick.AddListener(tutorial.NextButtonDown);
        animate.Button.OnClick.AddListener(tutorial.DoneButtonDown);
        return tutorial;
    }

    /// <summary>
    /// Leaves the page switched off and its button without a listener, returning both for the
    /// caller to connect. The picture sits around y 300, above the title at -40, the text at -220
    /// and the button at -460, so a taller part needs the others moved.
    /// </summary>
    private static (ScreenFade Fade, Button Button) Page(Lumawisp.Engine.Scene scene, Node parent, string name, string title, string text,
        Action<Lumawisp.Engine.Scene, Node> illustrate, string buttonName, string buttonLabel)
    {
        var fade = UiFactory.Section<ScreenFade>(scene, name, parent, defaultOff: true);
        var card = UiFactory.Panel(scene, "Card", fade.Node, Vector2.Zero, new Vector2(920, 1160), Theme.Card, Theme.Radius);
        UiFactory.Centred(card.Node);
        illustrate(scene, card.Node);
        UiFactory.Text(scene, "Title", card.Node, new Vector2(0, -40), new Vector2(840, 80), title, Theme.TitleSize, bold: true);
        UiFactory.Text(scene, "Text", card.Node, new Vector2(0, -220), new Vector2(800, 240), text, Theme.BodySize, color: Theme.TextDim);
        var button = UiFactory.TextButton(scene, buttonName, card.Node, new Vector2(0, -460), new Vector2(520, 140), buttonLabel, Theme.Accent);
        return (fade, button);
    }

    /// <summary>A photo frame with a coloured squiggle drawn on it by a pencil.</summary>
    private static void DrawIllustration(Lumawisp.Engine.Scene scene, Node card)
    {
        UiFactory.Panel(scene, "Photo", card, new Vector2(0, 300), new Vector2(420, 340), Color.FromHex("#F7F2E8"), 18);
        var squiggle = UiFactory.Rect(scene, "Squiggle", card, new Vector2(0, 300), new Vector2(420, 340));
        var points = new Vector2[40];
        for (var i = 0; i < points.Length; i++)
        {
            // Dividing by 39, not 40, makes t reach exactly 1 at the last point; the f keeps it
            // from being integer division.
            var t = i / (points.Length - 1f);
            // One and a half waves from x -150 to 150: point 13 has t = 1/3, giving x -50 and a
            // sine of about 0.
            points[i] = new Vector2(-150 + 300 * t, MathF.Sin(t * MathF.Tau * 1.5f) * 70);
        }
        squiggle.AddComponent(new UiVector { Color = Theme.Accent, StrokeWidth = 16 }).Add(points);
        var pencil = UiFactory.Rect(scene, "Pencil", card, new Vector2(190, 230), new Vector2(100, 100));
        pencil.LocalScale = new Vector3(1.4f, 1.4f, 1);
        Icons.Pencil(pencil.AddComponent(new UiVector { Color = Color.FromHex("#1B1D26"), StrokeWidth = 8 }));
    }

    /// <summary>Three frames of a bouncing ball, the current one bright.</summary>
    private static void FlipBookIllustration(Lumawisp.Engine.Scene scene, Node card)
    {
        for (var i = 0; i < 3; i++)
        {
            // Gives x -240, 0 and 240, which leaves 40 between frames 200 wide.
            var x = (i - 1) * 240f;
            UiFactory.Panel(scene, $"Frame{i + 1}", card, new Vector2(x, 300), new Vector2(200, 260), Color.FromHex("#F7F2E8").WithAlpha(i == 1 ? 1 : 0.55f), 16);
            // The ball sits at y 260, 340 and 260, so the middle frame is the top of the bounce.
            var ball = UiFactory.Rect(scene, $"Ball{i + 1}", card, new Vector2(x, 260 + (i == 1 ? 80 : 0)), new Vector2(70, 70));
            ball.AddComponent(new UiImage { Color = Theme.Accent.WithAlpha(i == 1 ? 1 : 0.55f), Ellipse = true, RaycastTarget = false });
            UiFactory.Text(scene, $"Label{i + 1}", card, new Vector2(x, 130), new Vector2(200, 50), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, bold: true, color: Theme.TextDim);
        }
    }
}
