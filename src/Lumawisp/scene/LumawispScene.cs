/*
 * Lays out the scene in one pass: templates first, then the camera node with its tracker, the
 * canvas with the record screen and the picture list, and last the TargetManager that is given
 * parts of the earlier steps. The order matters, because each step hands on what a later one
 * needs. Nothing is kept in this class; all that it makes lives in the scene passed in.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;

namespace Lumawisp.SceneSetup;

/// <summary>
/// Builds the one scene: the AR tracker, the singletons, the screens and the templates. The host
/// registers the platform services first (data folder, AR platform).
/// </summary>
public static class LumawispScene
{
    public static void Build(Lumawisp.Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // TargetManager gets both templates by name only, so they are registered before it is
        // created.
        TrackedTargetTemplate.Register(scene);
        TargetListItemTemplate.Register(scene);

        using (scene.BeginBuild())
        {
            var ar = scene.CreateNode("ARCamera");
            var tracker = scene.Services.Get<IArPlatform>().AddTracker(ar);

            var canvasNode = scene.CreateNode("Canvas");
            canvasNode.AddComponent<Canvas>();
            BuildRecordScreen(scene, canvasNode, out var openList);
            var list = BuildTargetList(scene, canvasNode);
            // Joined here because the button is built before the list that its click opens.
            openList.OnClick.AddListener(list.OpenList);

            var managers = scene.CreateNode("Managers");
            scene.CreateNode("TargetManager", managers).AddComponent(new TargetManager
            {
                imageTrackerBehavior = tracker,
                imageTargetPrefab = TrackedTargetTemplate.Name,
                targetListPrefab = TargetListItemTemplate.Name,
                listParent = list.listParent,
            });
        }
    }

    private static void BuildRecordScreen(Lumawisp.Engine.Scene scene, Node canvas, out Button openList)
    {
        var section = UiFactory.Section<Shell.ScreenFade>(scene, "RecordScreen", canvas, defaultOff: false);
        // A centre at -830 and a height of 260 put the bar between y -960 and -700.
        var bar = UiFactory.Panel(scene, "BottomBar", section.Node, new Vector2(0, -830), new Vector2(1080, 260), Theme.Bar);
        bar.RaycastTarget = true;
        openList = UiFactory.IconButton(scene, "OpenList", bar.Node, new Vector2(-360, 0), Theme.ControlSize, new Color(1, 1, 1, 0.12f), Icons.List, 1.1f);
    }

    private static SectionTargetList BuildTargetList(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var node = UiFactory.Rect(scene, "TargetList", canvas, Vector2.Zero, Canvas.ReferenceSize);
        // Starts fully transparent, in step with defaultOff on the section added to this same node
        // below.
        node.AddComponent(new OpacityGroup { Alpha = 0 });
        UiFactory.Panel(scene, "Backdrop", node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.45f));
        var card = UiFactory.Panel(scene, "Card", node, new Vector2(0, -60), new Vector2(1020, 1680), Theme.Card, Theme.Radius);
        UiFactory.Text(scene, "Title", card.Node, new Vector2(-120, 760), new Vector2(700, 90), "Your pictures", Theme.TitleSize, bold: true, TextAlign.Left);
        var close = UiFactory.IconButton(scene, "CloseList", card.Node, new Vector2(400, 760), Theme.ControlSize, new Color(1, 1, 1, 0.1f), Icons.Close, 0.9f);
        // Within the card the content spans y -820 to 680, which keeps it below the title, whose
        // lower edge is at 715 (760 - 45).
        var content = UiFactory.Rect(scene, "ListContent", card.Node, new Vector2(0, -70), new Vector2(1000, 1500));
        content.AddComponent(new VerticalLayout { Spacing = 24, Padding = 20 });
        var empty = UiFactory.Text(scene, "EmptyText", card.Node, new Vector2(0, 0), new Vector2(900, 200), "No pictures yet. Tap + to add one.", Theme.BodySize, color: Theme.TextDim);
        empty.Node.SetActive(false);
        // Added after the nodes it refers to. Its listParent is also what Build passes to
        // TargetManager, so both work on the node that carries the vertical layout.
        var section = node.AddComponent(new SectionTargetList { defaultOff = true, emptyText = empty.Node, listParent = content });
        close.OnClick.AddListener(section.CloseList);
        return section;
    }
}
