using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>An edit entry of one custom sticker: shows its image and deletes the sticker for good.</summary>
public sealed class CustomEditItem : Component
{
    public UiImage iconHolder = null!;
    public CustomItem currItem = null!;

    public void Init(CustomItem custItem)
    {
        currItem = custItem;
        Scene.App.TextureTools.LoadSpriteFromFilePath(custItem.filePath, OnSpriteLoaded);
    }

    public void OnSpriteLoaded(Sprite sprite)
    {
        if (IsDestroyed) return;
        iconHolder.Sprite = sprite;
        iconHolder.Color = Color.White;
    }

    public void DeleteButtonDown() => Scene.App.CustomMenu.DeleteItem(currItem);
}
