using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>Keeps an image hidden while it has no sprite, so an empty photo frame shows its back instead of a white block.</summary>
public sealed class ShowWhenSpriteSet : Component
{
    protected override void Update()
    {
        if (Node.GetComponent<UiImage>() is { } image) image.Enabled = image.Sprite != null;
    }
}
