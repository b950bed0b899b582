/*
 * Builds the node tree of the picture browser and connects it to a PictureBrowser component, which
 * holds the behaviour. Build registers BuildEntry as a template, and the browser instantiates it
 * once for each folder entry it lists. The controls are made first because the component takes
 * them as fields, and the listeners come last because they call the component.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Device;

/// <summary>The picture browser that stands in for the system's picker: a full-screen card in the app's own look.</summary>
public static class PictureBrowserBuilder
{
    public const string EntryTemplate = "PictureBrowserEntry";

    public static PictureBrowser Build(Lumawisp.Engine.Scene scene, Node canvas)
    {
        // The browser is given the same name as its entryTemplate and looks the card up by it when
        // it fills the grid, so both uses must agree.
        scene.Templates.Register(EntryTemplate, BuildEntry);
        var node = UiFactory.Centred(UiFactory.Rect(scene, "PictureBrowser", canvas, Vector2.Zero, Canvas.ReferenceSize));
        var page = UiFactory.Panel(scene, "Page", node, Vector2.Zero, Canvas.ReferenceSize, Theme.Backdrop);
        page.RaycastTarget = true;
        UiFactory.Fill(page.Node);
        var title = UiFactory.Text(scene, "Title", node, new Vector2(-70, 850), new Vector2(860, 90), "", Theme.TitleSize, bold: true, TextAlign.Left);
        var cancel = UiFactory.IconButton(scene, "CancelPick", node, new Vector2(440, 850), Theme.ControlSize, new Color(1, 1, 1, 0.12f), Icons.Close, 0.9f);

        var up = UiFactory.IconButton(scene, "GoUp", node, new Vector2(-450, 700), 130, new Color(1, 1, 1, 0.12f), Icons.Up, 0.9f);
        var folder = UiFactory.Text(scene, "Folder", node, new Vector2(70, 700), new Vector2(880, 60), "", 32, false, TextAlign.Left, Theme.TextDim);

        var field = UiFactory.Panel(scene, "PathField", node, new Vector2(-90, 560), new Vector2(860, 120), Theme.CardRaised, Theme.Radius);
        var path = UiFactory.Text(scene, "Path", field.Node, new Vector2(0, 0), new Vector2(800, 60), "", 34, false, TextAlign.Left);
        var open = UiFactory.TextButton(scene, "OpenTypedPath", node, new Vector2(430, 560), new Vector2(180, 120), "Open", Theme.Accent);

        // Three columns of 320 take 960 of the 1000 width, and the height of 1340 shows about 3.7
        // rows of 360; further rows are reached by scrolling.
        var viewport = UiFactory.Rect(scene, "PictureGrid", node, new Vector2(0, -190), new Vector2(1000, 1340));
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        // Must stay a direct child of the viewport: ShowEntries reads the visible size from this
        // node's parent. It also resizes this node to fit its rows and resets the ScrollHome
        // position, so the size given here only holds until the first listing.
        var content = UiFactory.Rect(scene, "Pictures", viewport, Vector2.Zero, new Vector2(1000, 1340));
        content.AddComponent<ScrollHome>();
        viewport.AddComponent(new ScrollView { Content = content, Vertical = true });
        var status = UiFactory.Text(scene, "Status", node, new Vector2(0, 0), new Vector2(960, 120), "", Theme.BodySize, false, TextAlign.Centre, Theme.TextDim);

        var browser = node.AddComponent(new PictureBrowser
        {
            title = title,
            folderText = folder,
            pathText = path,
            statusText = status,
            content = content,
            entryTemplate = EntryTemplate,
        });
        cancel.OnClick.AddListener(browser.CancelPick);
        up.OnClick.AddListener(browser.GoUp);
        open.OnClick.AddListener(browser.OpenTypedPath);
        return browser;
    }

    /// <summary>
    /// Makes one card of 300 by 340, the grid cell less 20 each way, which leaves a gap of 20
    /// between neighbours. Its position stays zero here because ShowEntries places each copy.
    /// </summary>
    private static Node BuildEntry(Lumawisp.Engine.Scene scene, Node? parent)
    {
        var size = PictureBrowser.Cell - new Vector2(20, 20);
        var root = UiFactory.Rect(scene, EntryTemplate, parent!, Vector2.Zero, size);
        root.AddComponent(new UiImage { Color = Theme.Card, CornerRadius = Theme.Radius });
        var button = root.AddComponent<Button>();
        // Thumbnail and folder icon share the same spot because a card shows at most one of them:
        // the icon is active for folders only, and thumbnails are requested for files only.
        var thumbnail = UiFactory.Rect(scene, "Thumbnail", root, new Vector2(0, 30), new Vector2(260, 240))
            .AddComponent(new UiImage { ScaleMode = ImageScaleMode.Fit, RaycastTarget = false });
        var folderIcon = UiFactory.Rect(scene, "FolderIcon", root, new Vector2(0, 30), new Vector2(100, 100));
        // Doubles the 100 by 100 drawing to 200 by 200, which still fits the thumbnail's 260 by
        // 240.
        folderIcon.LocalScale = new Vector3(2f, 2f, 1);
        Icons.Folder(folderIcon.AddComponent(new UiVector { Color = Theme.Accent, StrokeWidth = 5 }));
        var label = UiFactory.Text(scene, "Label", root, new Vector2(0, -135), new Vector2(280, 44), "", 28);
        return root.AddComponent(new PictureBrowserEntry { button = button, thumbnail = thumbnail, label = label, folderIcon = folderIcon }).Node;
    }
}
