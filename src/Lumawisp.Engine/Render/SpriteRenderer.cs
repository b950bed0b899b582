namespace Lumawisp.Engine;

/// <summary>Draws a sprite in its node's x–y plane, centred on the sprite's pivot, tinted by the colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}
