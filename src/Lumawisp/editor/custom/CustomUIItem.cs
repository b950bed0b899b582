/*
 * Starts loading a sticker's picture in Init, shows it in OnSpriteLoaded, and on a tap passes the
 * sticker and that picture to CustomItemManager, whose result goes on to MenuItemController.
 */
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>A menu entry of one custom sticker: shows its image; a tap places the sticker.</summary>
public sealed class CustomUIItem : Component
{
    public UiImage icon = null!;
    public CustomItem currItem = null!;

    public void Init(CustomItem custItem)
    {
        Log("LOADING: " + custItem.filePath);
        currItem = custItem;
        Scene.App.TextureTools.LoadSpriteFromFilePath(custItem.filePath, OnSpriteLoaded);
    }

    public void OnSpriteLoaded(Sprite sprite)
    {
        // The entry may have been removed before its picture arrives.
        if (IsDestroyed) return;
        icon.Sprite = sprite;
        icon.Color = Color.White;
    }

    public void ItemClicked()
    {
        // Before the picture has loaded, the sprite passed on is null.
        Scene.App.MenuItemController.StickerPlaced(Scene.App.CustomItemManager.CreateItemOnScreen(currItem, icon.Sprite));
        Scene.App.SoundEffects.TickSound();
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["filePath"] = currItem?.filePath;
        state["hasPicture"] = icon.Sprite != null;
    }
}
