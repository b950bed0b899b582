/*
 * Builds the node tree of the screen on which a picture is photographed and connects its parts
 * once, at scene build. What must match the photographed area, the dimming and corner marks, hangs
 * under one column node that CaptureFrameLayout scales; hints, score and shutter hang beside it
 * and are only moved, so they keep their size. SectionAddTarget then switches between the two
 * hints and takes the photos. The caller still has to set its editSection and give the returned
 * close button a listener.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Capture;

/// <summary>The add-target section: the dimmed surround of the capture rectangle, hints, score, shutter.</summary>
public static class AddTargetBuilder
{
    /// <summary>The capture rectangle in canvas units: the middle half of the width, the middle third of the height.</summary>
    public static readonly Vector2 CaptureSize = TargetGeometry.PhotoCanvasSize;

    public static SectionAddTarget Build(Lumawisp.Engine.Scene scene, Node canvas, IArTracker tracker, out Button close)
    {
        var node = UiFactory.Fill(UiFactory.Rect(scene, "AddTargetScreen", canvas, Vector2.Zero, Canvas.ReferenceSize));
        node.AddComponent(new OpacityGroup { Alpha = 0 });
        var frame = UiFactory.Rect(scene, "PhotoColumn", node, Vector2.Zero, Canvas.ReferenceSize);
        Dims(scene, frame);
        CornerMarks(scene, frame);
        var hh = CaptureSize.Y / 2;

        var good = UiFactory.Text(scene, "HintGood", node, new Vector2(0, hh + 90), new Vector2(1000, 80), "Fill the frame with your picture", Theme.BodySize, bold: true);
        // Shares its place with the good hint: while the section is open, its Update shows this
        // one when a stored target is tracked and the other when none is.
        var error = UiFactory.Panel(scene, "HintError", node, new Vector2(0, hh + 90), new Vector2(940, 100), Theme.Accent, 50);
        UiFactory.Text(scene, "Text", error.Node, Vector2.Zero, new Vector2(900, 80), "This picture is already one of your targets", 38, bold: true);
        error.Node.SetActive(false);

        var score = Score(scene, node, new Vector2(0, -hh - 90));
        // The click action is empty because the section it needs does not exist yet; the listener
        // is added once it does.
        var shutter = UiFactory.IconButton(scene, "TakePicture", node, new Vector2(0, -780), 190, Color.White, _ => { });
        // Update overwrites the positions given above: hints and score go to plus and minus half
        // the scaled capture height plus 90, which equals hh + 90 at scale 1.
        node.AddComponent(new CaptureFrameLayout { column = frame, above = [good.Node, error.Node], below = [score], shutter = shutter.Node });
        var ring = UiFactory.Rect(scene, "Ring", shutter.Node, Vector2.Zero, new Vector2(150, 150));
        ring.AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.12f), Ellipse = true, RaycastTarget = false });
        close = UiFactory.IconButton(scene, "CloseAddScreen", node, new Vector2(-430, 860), 130, new Color(0, 0, 0, 0.45f), Icons.Close, 0.9f);
        UiFactory.Edge(close.Node, UiFactory.TopLeft);

        var section = node.AddComponent(new SectionAddTarget
        {
            defaultOff = true,
            trackerBehaviour = tracker,
            sectionGood = good.Node,
            sectionError = error.Node,
        });
        shutter.OnClick.AddListener(section.TakePicture);
        return section;
    }

    /// <summary>Everything around the capture rectangle is dimmed, out past any window edge.</summary>
    private static void Dims(Lumawisp.Engine.Scene scene, Node parent)
    {
        const float far = 20000;
        var dim = new Color(0, 0, 0, 0.5f);
        var (hw, hh) = (CaptureSize.X / 2, CaptureSize.Y / 2);
        // Spans from hh to far, since its centre is their midpoint and its height their
        // difference.
        UiFactory.Panel(scene, "DimTop", parent, new Vector2(0, (far + hh) / 2), new Vector2(2 * far, far - hh), dim);
        UiFactory.Panel(scene, "DimBottom", parent, new Vector2(0, -(far + hh) / 2), new Vector2(2 * far, far - hh), dim);
        // Only as tall as the capture rectangle, so the side panels meet the top and bottom ones
        // without overlapping; an overlap of half-transparent panels would look darker.
        UiFactory.Panel(scene, "DimLeft", parent, new Vector2(-(far + hw) / 2, 0), new Vector2(far - hw, CaptureSize.Y), dim);
        UiFactory.Panel(scene, "DimRight", parent, new Vector2((far + hw) / 2, 0), new Vector2(far - hw, CaptureSize.Y), dim);
    }

    private static void CornerMarks(Lumawisp.Engine.Scene scene, Node parent)
    {
        var frame = UiFactory.Rect(scene, "CaptureFrame", parent, Vector2.Zero, CaptureSize);
        var v = frame.AddComponent(new UiVector { Color = Color.White, StrokeWidth = 10 });
        var (x, y, l) = (CaptureSize.X / 2, CaptureSize.Y / 2, 70f);
        // Each stroke runs arm end, corner, arm end, with arms 70 units long; this one is the top
        // left, and the others follow clockwise.
        v.Add(new(-x, y - l), new(-x, y), new(-x + l, y));
        v.Add(new(x - l, y), new(x, y), new(x, y - l));
        v.Add(new(x, -y + l), new(x, -y), new(x - l, -y));
        v.Add(new(-x + l, -y), new(-x, -y), new(-x, -y + l));
    }

    private static Node Score(Lumawisp.Engine.Scene scene, Node parent, Vector2 at)
    {
        var node = UiFactory.Rect(scene, "Trackability", parent, at, new Vector2(700, 120));
        var dots = new List<UiImage>();
        for (var i = 0; i < 5; i++)
        {
            // Centres the row on the node: i from 0 to 4 gives x of -96, -48, 0, 48 and 96,
            // leaving 18 units between dots 30 wide.
            var dot = UiFactory.Rect(scene, $"Dot{i + 1}", node, new Vector2((i - 2) * 48, 25), new Vector2(30, 30));
            dots.Add(dot.AddComponent(new UiImage { Ellipse = true, RaycastTarget = false }));
        }
        var label = UiFactory.Text(scene, "Label", node, new Vector2(0, -30), new Vector2(700, 50), "", 32, color: Theme.TextDim);
        node.AddComponent(new TrackabilityDots { dots = dots, label = label });
        return node;
    }
}
