using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Editor.Custom;

/// <summary>A custom sticker on a recognised picture: shows its image once it has loaded.</summary>
public sealed class CustomItemBehavior : Component, ICustomTargetItem
{
    public SpriteRenderer sp = null!;

    public void Init(string fileName) => Scene.App.TextureTools.LoadSpriteFromFilePath(fileName, OnSpriteLoaded);

    public void OnSpriteLoaded(Sprite sprite)
    {
        // The target was rebuilt or deleted while the picture loaded.
        if (IsDestroyed)
        {
            sprite.Texture.Destroy();
            return;
        }
        sp.Sprite = sprite;
    }
}
