namespace Lumawisp.Engine;

/// <summary>Base of what UI draws. A graphic that is a raycast target can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Darkens while its button is held; a shadow under a button keeps its colour.</summary>
    public bool ShowsPress { get; set; } = true;

    public UiRect? Rect => Node.GetComponent<UiRect>();
}

public enum ImageScaleMode
{
    /// <summary>The sprite stretches to the rect.</summary>
    Stretch,

    /// <summary>The whole sprite fits inside the rect, keeping its aspect.</summary>
    Fit,

    /// <summary>The sprite covers the rect, keeping its aspect, cropped at the edges.</summary>
    Fill,
}

/// <summary>A filled rect (rounded if asked), or a sprite drawn into the rect and tinted by the colour.</summary>
public sealed class UiImage : Graphic
{
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public ImageScaleMode ScaleMode { get; set; } = ImageScaleMode.Stretch;

    /// <summary>Draw an ellipse filling the rect instead of a rectangle (round buttons, dots).</summary>
    public bool Ellipse { get; set; }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["hasSprite"] = Sprite != null;
        if (Sprite != null) state["spriteSize"] = new[] { Sprite.Texture.Width, Sprite.Texture.Height };
    }
}

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

/// <summary>Text laid out in its rect, wrapped at the rect's width, centred vertically.</summary>
public sealed class UiText : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Centre;

    public UiText() => RaycastTarget = false;

    public override void DumpState(IDictionary<string, object?> state) => state["text"] = Text;
}

/// <summary>Line art in the rect's local units: icons made of strokes, drawn with round ends.</summary>
public sealed class UiVector : Graphic
{
    public List<System.Numerics.Vector2[]> Strokes { get; } = [];
    public float StrokeWidth { get; set; } = 10;

    public UiVector() => RaycastTarget = false;

    public UiVector Add(params System.Numerics.Vector2[] points)
    {
        Strokes.Add(points);
        return this;
    }
}
