namespace Lumawisp.Engine;

/// <summary>How a renderer colours what it draws.</summary>
public sealed class Material(Color color)
{
    public Color Color { get; set; } = color;

    public Material Clone() => new(Color);
}
