/*
 * Builds the node trees a custom sticker appears as, under names the scene's template registry
 * knows them by. Register stores the builder methods, which run later, when a template is
 * instantiated; CustomMenuBuilder passes three of the names to CustomItemManager. Each builder
 * makes the drawing component first and then hands it to the component that drives it, leaving the
 * sticker's own picture to be filled in afterwards.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.Editor.Custom;

/// <summary>The custom sticker's four templates: on the edit canvas, in the menu, in the delete list and on a recognised picture.</summary>
public static class CustomStickerTemplates
{
    public const string ScreenItem = "CustomScreenItem";
    public const string MenuItem = "CustomMenuItem";
    public const string EditItem = "CustomEditItem";
    public static readonly Vector2 EntrySize = new(200, 200);

    /// <summary>A sticker whose picture has not arrived keeps this size.</summary>
    public static readonly Vector2 ScreenItemSize = new(200, 200);

    public static void Register(Lumawisp.Engine.Scene scene)
    {
        scene.Templates.Register(ScreenItem, BuildScreenItem);
        scene.Templates.Register(MenuItem, BuildMenuItem);
        scene.Templates.Register(EditItem, BuildEditItem);
        scene.Templates.Register(TargetBehavior.CUSTOM_TEMPLATE, BuildTargetItem);
    }

    /// <summary>The marker is the picture again, in the accent colour and a little larger, behind it: a coral outline of its shape.</summary>
    private static Node BuildScreenItem(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = UiFactory.Rect(scene, ScreenItem, parent!, Vector2.Zero, ScreenItemSize);
        root.Tag = "element";
        // Depth starts at 0; CustomScreenItem sets it to COLLIDER_DEPTH when it sizes the sticker.
        root.AddComponent(new BoxCollider { Size = new Vector3(ScreenItemSize, 0) });
        // The 24 equals CustomScreenItem.markerMargin, which takes over once that component
        // follows the size: a sticker of 200 by 100 gets a marker of 224 by 124. The marker is
        // created before the icon so that it is drawn behind it.
        var marker = UiFactory.Rect(scene, "Selected", root, Vector2.Zero, ScreenItemSize + new Vector2(24, 24));
        var markerImage = marker.AddComponent(new UiImage { Color = Theme.Accent, RaycastTarget = false, ShowsPress = false });
        marker.SetActive(false);
        var icon = UiFactory.Rect(scene, "Icon", root, Vector2.Zero, ScreenItemSize)
            .AddComponent(new UiImage { RaycastTarget = false, ShowsPress = false });
        root.AddComponent(new MoveableElement { selected = marker });
        root.AddComponent(new CustomScreenItem { icon = icon, selected = markerImage });
        return root;
    }

    private static Node BuildMenuItem(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = UiFactory.Rect(scene, MenuItem, parent!, Vector2.Zero, EntrySize);
        root.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.1f), CornerRadius = Theme.Radius });
        var button = root.AddComponent<Button>();
        // Clear until CustomUIItem receives the sprite and turns it white, so a waiting entry
        // shows just its tile. Taps pass through to the button on the root.
        var icon = UiFactory.Rect(scene, "Icon", root, Vector2.Zero, EntrySize - new Vector2(36, 36))
            .AddComponent(new UiImage { Color = Color.Clear, ScaleMode = ImageScaleMode.Fit, RaycastTarget = false });
        var item = root.AddComponent(new CustomUIItem { icon = icon });
        button.OnClick.AddListener(item.ItemClicked);
        return root;
    }

    private static Node BuildEditItem(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = UiFactory.Rect(scene, EditItem, parent!, Vector2.Zero, EntrySize);
        root.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.06f), CornerRadius = Theme.Radius, RaycastTarget = false });
        var icon = UiFactory.Rect(scene, "Icon", root, new Vector2(0, 10), EntrySize - new Vector2(60, 60))
            .AddComponent(new UiImage { Color = Color.Clear, ScaleMode = ImageScaleMode.Fit, RaycastTarget = false });
        // Spans -8 to 112 across and -112 to -8 in height, so it overhangs the tile by 12, which
        // stays within the row's gap of 30 and its viewport height of 240.
        var delete = UiFactory.IconButton(scene, "DeleteButtonDown", root, new Vector2(52, -52), 120, Theme.Danger, Icons.Trash, 0.8f);
        var item = root.AddComponent(new CustomEditItem { iconHolder = icon });
        delete.OnClick.AddListener(item.DeleteButtonDown);
        return root;
    }

    private static Node BuildTargetItem(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var root = scene.CreateNode(TargetBehavior.CUSTOM_TEMPLATE, parent);
        // A SpriteRenderer on a plain node, where the other templates use UI rectangles and
        // images.
        var sp = root.AddComponent(new SpriteRenderer());
        root.AddComponent(new CustomItemBehavior { sp = sp });
        return root;
    }
}
