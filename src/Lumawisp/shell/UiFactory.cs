using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>Small builders for the scene's UI nodes.</summary>
public static class UiFactory
{
    public static Node Rect(Lumawisp.Engine.Scene scene, string name, Node parent, Vector2 position, Vector2 size)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = new Vector3(position, 0);
        node.AddComponent(new UiRect { Size = size });
        return node;
    }

    public static UiImage Panel(Lumawisp.Engine.Scene scene, string name, Node parent, Vector2 position, Vector2 size, Color color, float radius = 0)
    {
        var node = Rect(scene, name, parent, position, size);
        return node.AddComponent(new UiImage { Color = color, CornerRadius = radius });
    }

    public static UiText Text(Lumawisp.Engine.Scene scene, string name, Node parent, Vector2 position, Vector2 size, string text,
        float fontSize = Theme.BodySize, bool bold = false, TextAlign align = TextAlign.Centre, Color? color = null)
    {
        var node = Rect(scene, name, parent, position, size);
        return node.AddComponent(new UiText { Text = text, FontSize = fontSize, Bold = bold, Align = align, Color = color ?? Theme.Text });
    }

    /// <summary>A round control with a line icon; its node is named after the operation it calls.</summary>
    public static Button IconButton(Lumawisp.Engine.Scene scene, string name, Node parent, Vector2 position, float diameter,
        Color fill, Action<UiVector> icon, float iconScale = 1f)
    {
        var node = Rect(scene, name, parent, position, new Vector2(diameter, diameter));
        // The node itself takes the hits; a soft shadow lies under the face that shows the fill.
        node.AddComponent(new UiImage { Color = Color.Clear, Ellipse = true });
        var button = node.AddComponent<Button>();
        if (fill.A > 0.5f)
        {
            Rect(scene, "Shadow", node, new Vector2(0, -8), new Vector2(diameter + 10, diameter + 10))
                .AddComponent(new UiImage { Color = new Color(0, 0, 0, 0.22f), Ellipse = true, RaycastTarget = false, ShowsPress = false });
        }
        Rect(scene, "Face", node, Vector2.Zero, new Vector2(diameter, diameter))
            .AddComponent(new UiImage { Color = fill, Ellipse = true, RaycastTarget = false });
        var art = Rect(scene, "Icon", node, Vector2.Zero, new Vector2(100, 100));
        art.LocalScale = new Vector3(iconScale, iconScale, 1);
        icon(art.AddComponent(new UiVector { Color = Theme.Text, StrokeWidth = Theme.IconStroke }));
        return button;
    }

    /// <summary>A rounded control with a label.</summary>
    public static Button TextButton(Lumawisp.Engine.Scene scene, string name, Node parent, Vector2 position, Vector2 size, string label, Color fill)
    {
        var node = Rect(scene, name, parent, position, size);
        node.AddComponent(new UiImage { Color = fill, CornerRadius = Theme.Radius });
        var button = node.AddComponent<Button>();
        Text(scene, "Label", node, Vector2.Zero, size, label, Theme.ButtonTextSize, bold: true);
        return button;
    }

    /// <summary>A fading section filling the window.</summary>
    public static T Section<T>(Lumawisp.Engine.Scene scene, string name, Node parent, bool defaultOff, bool scaled = false) where T : ScreenFade, new()
    {
        var node = Rect(scene, name, parent, Vector2.Zero, Canvas.ReferenceSize);
        Fill(node, scaled);
        node.AddComponent(new OpacityGroup { Alpha = defaultOff ? 0 : 1 });
        return node.AddComponent<T>(s => s.defaultOff = defaultOff);
    }

    /// <summary>The rect covers its parent whatever the window's size (a screen, a backdrop, a dim).</summary>
    public static Node Fill(Node node, bool scaled = false)
    {
        node.AddComponent(new UiAnchor { Kind = AnchorKind.Fill, Scaled = scaled });
        return node;
    }

    /// <summary>The rect keeps its distance from a side or corner of its parent ((0, −1) the bottom, (1, 1) the top right), a bar stretched along it.</summary>
    public static Node Edge(Node node, Vector2 side, bool stretch = false, bool scaled = false)
    {
        node.AddComponent(new UiAnchor { Kind = AnchorKind.Edge, Side = side, StretchX = stretch, Scaled = scaled });
        return node;
    }

    /// <summary>The rect keeps its distances from its parent's top and bottom, as tall as the window leaves it: a scrolling column.</summary>
    public static Node Column(Node node)
    {
        node.AddComponent(new UiAnchor { Kind = AnchorKind.Edge, StretchY = true });
        return node;
    }

    /// <summary>A panel or modal stays centred at its size, made smaller only where the window is too small for it.</summary>
    public static Node Centred(Node node, bool scaled = false)
    {
        node.AddComponent(new UiAnchor { Kind = AnchorKind.Fit, Scaled = scaled });
        return node;
    }

    public static readonly Vector2 Top = new(0, 1);
    public static readonly Vector2 Bottom = new(0, -1);
    public static readonly Vector2 Left = new(-1, 0);
    public static readonly Vector2 Right = new(1, 0);
    public static readonly Vector2 TopLeft = new(-1, 1);
    public static readonly Vector2 TopRight = new(1, 1);
}
