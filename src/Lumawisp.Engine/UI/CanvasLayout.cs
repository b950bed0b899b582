using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Lays a canvas's anchored rects out for the current screen, parents before children: each rect
/// is placed in its parent's area (the screen in canvas units at the top), from where it sat on
/// the 1080 × 1920 reference. Rects without an anchor keep their place inside their parent.
/// </summary>
public static class CanvasLayout
{
    private const float Margin = 24;

    public static void Apply(Canvas canvas)
    {
        var controlScale = canvas.ControlScale;
        foreach (var child in canvas.Node.Children) Walk(child, canvas.Extent, Canvas.ReferenceSize, controlScale, false);
    }

    private static void Walk(Node node, Vector2 area, Vector2 reference, float controlScale, bool scaledAbove)
    {
        var rect = node.GetComponent<UiRect>();
        var anchor = node.GetComponent<UiAnchor>();
        if (rect == null)
        {
            foreach (var child in node.Children) Walk(child, area, reference, controlScale, scaledAbove);
            return;
        }
        if (anchor == null)
        {
            foreach (var child in node.Children) Walk(child, rect.Size, rect.Size, controlScale, scaledAbove);
            return;
        }
        anchor.Capture(rect);
        var k = anchor.Scaled && !scaledAbove ? controlScale : 1f;
        Place(anchor, rect, area, reference, k);
        foreach (var child in node.Children) Walk(child, anchor.Area, anchor.ReferenceSize, controlScale, scaledAbove || anchor.Scaled);
    }

    private static void Place(UiAnchor anchor, UiRect rect, Vector2 area, Vector2 reference, float k)
    {
        var scale = anchor.ReferenceScale;
        switch (anchor.Kind)
        {
            case AnchorKind.Fill:
                anchor.Node.LocalScale = new Vector3(scale.X * k, scale.Y * k, scale.Z);
                rect.AnchoredPosition = Vector2.Zero;
                rect.Size = area / k;
                anchor.Area = rect.Size;
                break;
            case AnchorKind.Edge:
                var a = anchor.Side;
                anchor.Node.LocalScale = new Vector3(scale.X * k, scale.Y * k, scale.Z);
                var size = anchor.ReferenceSize;
                if (anchor.StretchX) size.X = area.X / k - (reference.X - anchor.ReferenceSize.X);
                if (anchor.StretchY) size.Y = area.Y / k - (reference.Y - anchor.ReferenceSize.Y);
                rect.Size = Vector2.Max(size, Vector2.Zero);
                var at = a * area / 2 + (anchor.ReferencePosition - a * reference / 2) * k;
                // Stretched, the rect keeps both its margins: its centre stays where it was built.
                if (anchor.StretchX) at.X = anchor.ReferencePosition.X * k;
                if (anchor.StretchY) at.Y = anchor.ReferencePosition.Y * k;
                rect.AnchoredPosition = at;
                anchor.Area = rect.Size;
                break;
            case AnchorKind.Fit:
                // A margin keeps the panel off the window's edges; its offset from the centre gives way first.
                var needed = anchor.ReferenceSize + new Vector2(Margin, Margin);
                var f = Math.Min(k, Math.Min(area.X / needed.X, area.Y / needed.Y));
                anchor.Node.LocalScale = new Vector3(scale.X * f, scale.Y * f, scale.Z);
                rect.Size = anchor.ReferenceSize;
                var room = Vector2.Max((area - needed * f) / 2, Vector2.Zero);
                rect.AnchoredPosition = Vector2.Clamp(anchor.ReferencePosition * f, -room, room);
                anchor.Area = area / f;
                break;
        }
    }
}
