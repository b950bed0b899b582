/*
 * Assembles the custom sticker sheet and wires it to the two components that run it. Build lays
 * out the sheet first, then makes a separate node for the CustomItemManager and the CustomMenu,
 * and connects the buttons last, since their listeners are methods of that menu. Both rows come
 * from Row, which hands back the inner content node, and the manager receives these nodes as its
 * holders. No state is kept here: the returned CustomMenu is the caller's handle on the result.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor.Custom;

/// <summary>
/// The custom sticker menu over the edit canvas: a sheet with the add control, the row of custom
/// stickers to place and the row to delete them from, and the store that fills both rows.
/// </summary>
public static class CustomMenuBuilder
{
    private const float RowWidth = 1000;

    public static CustomMenu Build(Lumawisp.Engine.Scene scene, Node editScreen, Node stickers, Node layers)
    {
        var section = UiFactory.Section<ScreenFade>(scene, "CustomMenu", editScreen, defaultOff: true, scaled: true);
        var sheet = UiFactory.Panel(scene, "Sheet", section.Node, new Vector2(0, -400), new Vector2(1080, 1120), Theme.Card, 40);
        UiFactory.Centred(sheet.Node);
        // Lets the sheet's bare areas take taps, so that they do not fall through to the canvas
        // behind.
        sheet.RaycastTarget = true;
        var s = sheet.Node;
        UiFactory.Text(scene, "Title", s, new Vector2(-150, 470), new Vector2(700, 80), "Your stickers", Theme.TitleSize, bold: true, TextAlign.Left);
        var close = UiFactory.IconButton(scene, "CloseCustomMenu", s, new Vector2(420, 470), Theme.ControlSize, new Color(1, 1, 1, 0.12f), Icons.Close, 0.9f);

        UiFactory.Text(scene, "PlaceHint", s, new Vector2(0, 360), new Vector2(1000, 50), "Tap a picture to place it", 34, false, TextAlign.Left, Theme.TextDim);
        var add = UiFactory.Rect(scene, "AddItemButtonDown", s, new Vector2(-420, 200), CustomStickerTemplates.EntrySize);
        add.AddComponent(new UiImage { Color = Theme.Accent, CornerRadius = Theme.Radius });
        var addButton = add.AddComponent<Button>();
        var plus = UiFactory.Rect(scene, "Icon", add, new Vector2(0, 20), new Vector2(100, 100));
        Icons.Plus(plus.AddComponent(new UiVector { Color = Color.White, StrokeWidth = Theme.IconStroke }));
        UiFactory.Text(scene, "Label", add, new Vector2(0, -58), new Vector2(190, 44), "Add PNG", 30, bold: true);
        // Measured from centres, this row spans -300 to 520 and the add control -520 to -320,
        // which leaves a gap of 20; widening one means moving the other.
        var menuRow = Row(scene, s, "CustomItems", new Vector2(110, 200), 820);

        UiFactory.Text(scene, "DeleteHint", s, new Vector2(0, 20), new Vector2(1000, 50), "Delete a sticker for good", 34, false, TextAlign.Left, Theme.TextDim);
        var editRow = Row(scene, s, "EditList", new Vector2(0, -150), RowWidth);

        var message = UiFactory.Text(scene, "Message", s, new Vector2(0, -330), new Vector2(1000, 110), "", 34, false, TextAlign.Centre, Theme.Accent);
        UiFactory.Text(scene, "DropHint", s, new Vector2(0, -460), new Vector2(1000, 50), "You can also drop a PNG file onto the window", 30, false, TextAlign.Centre, Theme.TextDim);

        // Placed under editScreen, beside the section and not inside it, so the section's
        // switched-off start does not cover these components.
        var managers = scene.CreateNode("CustomStickers", editScreen);
        // The delete list comes first, so that a tap on a sticker's name reaches its menu entry.
        editRow.Parent!.SetSiblingIndex(0);
        // The prefab fields are template names, so CustomStickerTemplates.Register must have run
        // on this scene before an entry is made from them.
        managers.AddComponent(new CustomItemManager
        {
            CustomScreenPrefab = CustomStickerTemplates.ScreenItem,
            CustomMenuPrefab = CustomStickerTemplates.MenuItem,
            CustomEditPrefab = CustomStickerTemplates.EditItem,
            CustomItemHolder = menuRow,
            EditListHolder = editRow,
            ObjectScreenHolder = stickers,
        });
        // The stickers node is the one the manager got as ObjectScreenHolder; the two must agree
        // on where placed stickers live.
        var menu = managers.AddComponent(new CustomMenu { screen = section, itemParent = stickers, layerParent = layers, message = message });
        close.OnClick.AddListener(menu.CloseMenu);
        addButton.OnClick.AddListener(menu.AddItemButtonDown);
        return menu;
    }

    /// <summary>A sideways-scrolling row; returns the node its entries go under.</summary>
    private static Node Row(Lumawisp.Engine.Scene scene, Node parent, string name, Vector2 position, float width)
    {
        var viewport = UiFactory.Rect(scene, name + "Scroll", parent, position, new Vector2(width, 240));
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var content = UiFactory.Rect(scene, name, viewport, Vector2.Zero, new Vector2(width, 220));
        content.AddComponent<ScrollHome>();
        // A step of 230 is the 200 of EntrySize plus a gap of 30, so a change to EntrySize needs
        // one here too.
        content.AddComponent(new RowLayout { step = 230, padding = 10, viewportWidth = width });
        viewport.AddComponent(new ScrollView { Content = content, Horizontal = true, Vertical = false });
        return content;
    }
}
