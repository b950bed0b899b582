using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Editor.Custom;

/// <summary>A custom sticker on a recognised picture: shows its image once it has loaded.</summary>
public sealed class CustomItemBehavior : Component, ICustomTargetItem
{
    public SpriteRenderer sp = null!;

    private string? _notLoaded;

    /// <summary>
    /// The picture loads when the sticker is first shown: a sticker on a stored picture that is never
    /// found in a run decodes nothing and holds no texture.
    /// </summary>
    public void Init(string fileName)
    {
        _notLoaded = fileName;
        if (IsActiveAndEnabled) LoadPicture();
    }

    protected override void OnEnable() => LoadPicture();

    private void LoadPicture()
    {
        if (_notLoaded is not { } fileName) return;
        _notLoaded = null;
        Scene.App.TextureTools.LoadSpriteFromFilePath(fileName, OnSpriteLoaded);
    }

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
