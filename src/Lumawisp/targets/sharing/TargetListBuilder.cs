/*
 * Builds the whole target list panel in code, from the full-screen root down to its buttons, and
 * wires them up. The section and the sharing component sit on the root node, while the scrolling
 * parts hang below the card. Order matters: the viewport, content, row tracker and empty text must
 * exist before the section that receives them, and the section before the close button can call
 * it.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Targets.Sharing;

/// <summary>The target list panel: a scrolling column of entries, the empty text, and the import of shared pictures.</summary>
public static class TargetListBuilder
{
    public static SectionTargetList Build(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var node = UiFactory.Fill(UiFactory.Rect(scene, "TargetList", canvas, Vector2.Zero, Canvas.ReferenceSize));
        // The panel starts fully transparent, so building it puts nothing on screen.
        node.AddComponent(new OpacityGroup { Alpha = 0 });
        var backdrop = UiFactory.Panel(scene, "Backdrop", node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.45f));
        UiFactory.Fill(backdrop.Node);
        backdrop.RaycastTarget = true;
        var card = UiFactory.Panel(scene, "Card", node, new Vector2(0, -60), new Vector2(1020, 1680), Theme.Card, Theme.Radius);
        UiFactory.Centred(card.Node);
        UiFactory.Text(scene, "Title", card.Node, new Vector2(-190, 760), new Vector2(560, 90), "Your pictures", Theme.TitleSize, bold: true, TextAlign.Left);
        var import = UiFactory.IconButton(scene, "ImportTarget", card.Node, new Vector2(250, 760), Theme.ControlSize, new Color(1, 1, 1, 0.1f), Icons.Import, 0.9f);
        var close = UiFactory.IconButton(scene, "CloseList", card.Node, new Vector2(400, 760), Theme.ControlSize, new Color(1, 1, 1, 0.1f), Icons.Close, 0.9f);

        // Measured from the card's centre, a height of 1500 at -70 spans 680 down to -820; the
        // card spans 840 to -840, which leaves the top 160 for the title and buttons.
        var viewport = UiFactory.Rect(scene, "ListViewport", card.Node, new Vector2(0, -70), new Vector2(1000, 1500));
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var content = UiFactory.Rect(scene, "ListContent", viewport, Vector2.Zero, new Vector2(1000, 1500));
        content.AddComponent(new VerticalLayout { Spacing = 24, Padding = 20, KeepsInactiveInPlace = true });
        content.AddComponent<ScrollHome>();
        var rows = content.AddComponent(new VisibleRows { Viewport = viewport.RequireComponent<UiRect>(), Shown = false });
        content.AddComponent(new ListThumbnails { rows = rows });
        var scroll = viewport.AddComponent(new ScrollView { Content = content, Vertical = true });
        // Which rows lie inside the viewport changes with scrolling, so each move has the row
        // tracker look again.
        scroll.Moved += rows.Refresh;

        var empty = UiFactory.Text(scene, "EmptyText", card.Node, Vector2.Zero, new Vector2(900, 200), "No pictures yet. Tap + to add one.", Theme.BodySize, color: Theme.TextDim);
        empty.Node.SetActive(false);
        var section = node.AddComponent(new SectionTargetList { defaultOff = true, emptyText = empty.Node, listParent = content, rows = rows });
        close.OnClick.AddListener(section.CloseList);
        // Must share the section's node: after an import, TargetSharing looks up SectionTargetList
        // on its own node to update the text. Its browser must be set before the import button is
        // clicked, because ImportTarget opens it directly.
        var sharing = node.AddComponent<TargetSharing>();
        import.OnClick.AddListener(sharing.ImportTarget);
        return section;
    }
}
