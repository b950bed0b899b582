/*
 * Build assembles the photo editor's node tree in one pass, wires its controllers to each other
 * and returns the handles a caller needs. The private helpers each make one region and hand back
 * nodes or buttons, and attach no click listeners; Build connects those once every controller
 * exists. Creation order follows the dependencies: history and screens first, then the layer menu,
 * the drawing section that takes it, the custom menu, the item controller and the section that
 * owns the top bar's actions. One EditHistory, one sticker container and one canvas are shared
 * between controllers, so a replacement must reach each of them.
 */
using System.Numerics;
using Lumawisp.Artwork.Stickers;
using Lumawisp.Drawing;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;

namespace Lumawisp.App;

/// <summary>
/// The edit screen on its own canvas: the large photo filling it as the screen did at capture, the
/// sticker container and the drawing layers at its origin, the top bar, the sticker tray, and the
/// drawing controls. One world unit of this canvas is 12 canvas units, the width of a drawn line.
/// </summary>
public static class EditScreenBuilder
{
    /// <summary>
    /// Taken from TargetGeometry instead of being written again as a number, so the scale of this
    /// canvas cannot drift from the geometry used for targets.
    /// </summary>
    public const float CanvasUnitsPerWorldUnit = TargetGeometry.CanvasUnitsPerWorldUnit;

    /// <summary>
    /// What Build returns. The history, the layer menu and the tutorial are left out: they are
    /// reached through the components that were given them.
    /// </summary>
    public sealed record Parts(SectionEditTarget Edit, SectionDraw Draw, MenuItemController Items, Canvas Canvas, CustomMenu Custom);

    /// <summary>
    /// Call once per edit screen: each call creates a whole new set of nodes and never looks for an
    /// existing one. The edit section is created with defaultOff, so the caller gets a screen that
    /// is meant to start closed.
    /// </summary>
    public static Parts Build(Lumawisp.Engine.Scene scene)
    {
        var canvasNode = scene.CreateNode("EditCanvas");
        // The inverse scale lets everything below be laid out in canvas units. At 12 units per
        // world unit, the 1080 units of a full-width bar come out as 90 world units. Depth is
        // scaled as well, so a collider one unit deep is a twelfth of a world unit deep.
        canvasNode.LocalScale = new Vector3(1 / CanvasUnitsPerWorldUnit, 1 / CanvasUnitsPerWorldUnit, 1 / CanvasUnitsPerWorldUnit);
        // The photo and what lies on it keep the photo column's geometry; the controls follow the window.
        var canvas = canvasNode.AddComponent(new Canvas { SortOrder = 5, Fit = CanvasFit.PhotoColumn });
        canvasNode.AddComponent(new UiRect { Size = Canvas.ReferenceSize });

        // The edit section starts off, while the item screen inside it starts on and the draw
        // screen off. Opening the editor therefore begins with the sticker tray, not the drawing
        // controls.
        var edit = UiFactory.Section<ScreenFade>(scene, "EditScreen", canvasNode, defaultOff: true);
        // The backdrop is stretched by Fill, while the photo after it keeps the reference size, so
        // a window of another shape shows backdrop around the photo. Neither is a raycast target,
        // so neither takes pointer hits meant for the editor.
        var backdrop = UiFactory.Panel(scene, "Backdrop", edit.Node, Vector2.Zero, Canvas.ReferenceSize, Theme.Backdrop);
        backdrop.RaycastTarget = false;
        UiFactory.Fill(backdrop.Node);
        var large = UiFactory.Panel(scene, "LargePhoto", edit.Node, Vector2.Zero, Canvas.ReferenceSize, Color.White);
        large.RaycastTarget = false;
        var stickers = scene.CreateNode("Stickers", edit.Node);
        var layers = scene.CreateNode("Layers", edit.Node);
        layers.AddComponent<LayerAnimation>();
        var trash = TrashCan(scene, edit.Node);
        var history = History(scene, edit.Node);

        var small = SmallPhoto(scene, edit.Node);
        var (close, undo, redo, done) = TopBar(scene, edit.Node);
        var itemScreen = UiFactory.Section<ScreenFade>(scene, "ItemScreen", edit.Node, defaultOff: false, scaled: true);
        var (openDraw, openCustom) = StickerTray(scene, itemScreen.Node);
        var drawScreen = UiFactory.Section<ScreenFade>(scene, "DrawScreen", edit.Node, defaultOff: true, scaled: true);
        DrawControls(scene, drawScreen.Node, out var strip, out var picker, out var swatch, out var addLayer, out var deleteLayer, out var closeDraw, out var openPicker);

        // Needs the strip that DrawControls has just produced, and must exist before the drawing
        // section, which takes it as a field. Layer entries are referred to by the template's
        // name, so no entry is built here.
        var layerMenu = scene.CreateNode("LayerMenu", drawScreen.Node).AddComponent(new LayerMenu
        {
            drawScreen = drawScreen,
            content = strip,
            layerUIPrefab = LayerElementTemplate.Name,
            history = history,
        });
        // Gets both screens, because its open and close handlers are what the pencil and check
        // buttons call below. The swatch passed as currColor is the same image that the colour
        // picker was built with, so both work on one indicator.
        var sectionDraw = scene.CreateNode("SectionDraw", edit.Node).AddComponent(new SectionDraw
        {
            raycaster = scene.Ui,
            drawScreen = drawScreen,
            itemScreen = itemScreen,
            layerParent = layers,
            lineMaterial = new Material(Color.White),
            parentCanvas = canvas,
            layerMenu = layerMenu,
            colorPicker = picker,
            currColor = swatch,
            history = history,
        });
        // Shares the stickers node with the item controller and the section below. If one of the
        // three were given another parent, they would no longer be working on the same set of
        // placed stickers.
        scene.CreateNode("ItemMenuController", edit.Node).AddComponent(new ItemMenuController { canvas = canvas, menuItemParent = stickers });
        var custom = CustomMenuBuilder.Build(scene, edit.Node, stickers, layers);
        // Comes after both the drawing section and the custom menu because it holds references to
        // each. The bin it receives is still inactive at this point.
        var items = scene.CreateNode("MenuItemController", edit.Node).AddComponent(new MenuItemController
        {
            sectionDraw = sectionDraw,
            customMenu = custom.screen,
            trashCan = trash,
            uiCamera = canvas,
            parentCanvas = canvas,
            itemParent = stickers,
            history = history,
        });
        var section = scene.CreateNode("SectionEditTarget", edit.Node).AddComponent(new SectionEditTarget
        {
            editScreen = edit,
            itemScreen = itemScreen,
            drawScreen = drawScreen,
            smallImage = small,
            largeImage = large,
            itemParent = stickers,
            drawLine = sectionDraw,
            history = history,
        });
        // The tutorial starts hidden, and the component that targets it sits on the draw screen's
        // node instead of on the tutorial itself, which is inactive.
        var tutorial = TutorialBuilder.Build(scene, drawScreen.Node);
        tutorial.Node.SetActive(false);
        drawScreen.Node.AddComponent(new ShowWhenOpened { section = drawScreen, target = tutorial.Node });

        close.OnClick.AddListener(section.CloseButtonDown);
        undo.OnClick.AddListener(section.UndoButtonDown);
        redo.OnClick.AddListener(section.RedoButtonDown);
        // The click goes to the section, but whether the button can be pressed is read from the
        // history. Both must use the same EditHistory instance, or the buttons would be enabled
        // for edits that the section cannot undo or redo.
        undo.Node.AddComponent(new InteractableWhen { canAct = () => history.CanUndo });
        redo.Node.AddComponent(new InteractableWhen { canAct = () => history.CanRedo });
        done.OnClick.AddListener(section.DoneButtonDown);
        openDraw.OnClick.AddListener(sectionDraw.OpenScreen);
        openCustom.OnClick.AddListener(custom.OpenMenu);
        closeDraw.OnClick.AddListener(sectionDraw.CloseScreen);
        openPicker.OnClick.AddListener(sectionDraw.ToggleColorPicker);
        addLayer.OnClick.AddListener(layerMenu.AddLayerButtonDown);
        deleteLayer.OnClick.AddListener(layerMenu.DeleteLayer);
        // The main layer cannot be deleted: the control says so before it is pressed.
        deleteLayer.Node.AddComponent(new InteractableWhen
        {
            canAct = () => layerMenu.content.ChildCount >= 2 && layerMenu.currentSelected is { IsDestroyed: false } e && e.Node.SiblingIndex > 0,
        });
        return new Parts(section, sectionDraw, items, canvas, custom);
    }

    /// <summary>
    /// Builds the round bin, inactive until something else activates it. Its image ignores
    /// raycasts; the trigger collider, matching the 200 by 200 disc, is what other code can test
    /// for overlap. Keep the two sizes equal if either changes.
    /// </summary>
    private static Node TrashCan(Lumawisp.Engine.Scene scene, Node parent)
    {
        var node = UiFactory.Rect(scene, "TrashCan", parent, new Vector2(0, -640), new Vector2(200, 200));
        node.AddComponent(new UiImage { Color = Theme.Danger.WithAlpha(0.85f), Ellipse = true, RaycastTarget = false });
        UiFactory.Edge(node, UiFactory.Bottom, scaled: true);
        var icon = UiFactory.Rect(scene, "Icon", node, Vector2.Zero, new Vector2(100, 100));
        icon.LocalScale = new Vector3(1.3f, 1.3f, 1);
        Icons.Trash(icon.AddComponent(new UiVector { Color = Color.White, StrokeWidth = Theme.IconStroke }));
        node.AddComponent(new BoxCollider { Size = new Vector3(200, 200, 1), IsTrigger = true });
        node.SetActive(false);
        return node;
    }

    /// <summary>The screen's edit history, with the shelf (inactive) where what an edit took off the screen waits.</summary>
    private static EditHistory History(Lumawisp.Engine.Scene scene, Node parent)
    {
        // The shelf is deactivated before the history receives it, so whatever is parented there
        // is inactive from the start.
        var node = scene.CreateNode("EditHistory", parent);
        var shelf = scene.CreateNode("Shelf", node);
        shelf.SetActive(false);
        return node.AddComponent(new EditHistory { shelf = shelf });
    }

    private static UiImage SmallPhoto(Lumawisp.Engine.Scene scene, Node parent)
    {
        // The frame is 20 units larger than the back and the photo in both directions, which
        // leaves a white border of 10 on each side. Its top edge, at 743, lies just below the top
        // bar, which ends at 760.
        var frame = UiFactory.Panel(scene, "TargetPhotoFrame", parent, new Vector2(-410, 620), new Vector2(210, 246), Color.White, 14);
        frame.RaycastTarget = false;
        UiFactory.Edge(frame.Node, UiFactory.TopLeft, scaled: true);
        UiFactory.Panel(scene, "TargetPhotoBack", frame.Node, Vector2.Zero, new Vector2(190, 226), Theme.Card, 8).RaycastTarget = false;
        var small = UiFactory.Panel(scene, "TargetPhoto", frame.Node, Vector2.Zero, new Vector2(190, 226), Color.White, 8);
        small.RaycastTarget = false;
        small.ScaleMode = ImageScaleMode.Fit;
        // Until the photo has loaded, only the dark back shows.
        small.Enabled = false;
        small.Node.AddComponent<ShowWhenSpriteSet>();
        return small;
    }

    /// <summary>Close on the left, Undo and Redo as a pair in the middle, Done on the right.</summary>
    private static (Button Close, Button Undo, Button Redo, Button Done) TopBar(Lumawisp.Engine.Scene scene, Node parent)
    {
        var bar = UiFactory.Panel(scene, "TopBar", parent, new Vector2(0, 860), new Vector2(1080, 200), Theme.Bar);
        bar.RaycastTarget = true;
        UiFactory.Edge(bar.Node, UiFactory.Top, stretch: true, scaled: true);
        var close = UiFactory.IconButton(scene, "CloseButtonDown", bar.Node, new Vector2(-420, 0), 140, new Color(1, 1, 1, 0.12f), Icons.Trash, 0.9f);
        // Centres at -85 and 85 with a width of 140 leave a gap of 30 between the pair. Unlike
        // Close and Done, these two are not tied to an edge, so they stay centred in the bar when
        // it stretches.
        var undo = UiFactory.IconButton(scene, "UndoButtonDown", bar.Node, new Vector2(-85, 0), 140, new Color(1, 1, 1, 0.12f), Icons.Undo, 0.9f);
        var redo = UiFactory.IconButton(scene, "RedoButtonDown", bar.Node, new Vector2(85, 0), 140, new Color(1, 1, 1, 0.12f), Icons.Redo, 0.9f);
        var done = UiFactory.TextButton(scene, "DoneButtonDown", bar.Node, new Vector2(380, 0), new Vector2(240, 130), "Done", Theme.Accent);
        UiFactory.Edge(close.Node, UiFactory.Left);
        UiFactory.Edge(done.Node, UiFactory.Right);
        return (close, undo, redo, done);
    }

    /// <summary>
    /// Builds the bottom bar with the two menu buttons and a scrolling row of catalogue stickers.
    /// Only the two buttons are returned; the sticker buttons carry their own component and need no
    /// wiring in Build.
    /// </summary>
    private static (Button OpenDraw, Button OpenCustom) StickerTray(Lumawisp.Engine.Scene scene, Node parent)
    {
        var bar = UiFactory.Panel(scene, "StickerTray", parent, new Vector2(0, -840), new Vector2(1080, 240), Theme.Bar);
        bar.RaycastTarget = true;
        UiFactory.Edge(bar.Node, UiFactory.Bottom, stretch: true);
        var openDraw = UiFactory.IconButton(scene, "OpenDrawScreen", bar.Node, new Vector2(-450, 0), 140, Theme.Accent, Icons.Pencil, 0.9f);
        var openCustom = UiFactory.IconButton(scene, "OpenCustomMenu", bar.Node, new Vector2(-300, 0), 140, new Color(1, 1, 1, 0.14f), Icons.Picture, 0.9f);
        UiFactory.Edge(openDraw.Node, UiFactory.Left);
        UiFactory.Edge(openCustom.Node, UiFactory.Left);
        // The tray shows as many stickers as the window's width has room for.
        var viewport = UiFactory.Edge(UiFactory.Rect(scene, "StickerScroll", bar.Node, new Vector2(150, 0), new Vector2(740, 220)), UiFactory.Left, stretch: true);
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        var names = StickerCatalogue.Names;
        const float step = 180;
        // The row's centre is shifted so that its left edge meets the viewport's. With 10 names
        // the row is 1800 wide and centred at 530, so it starts at 530 - 900 = -370, half of 740
        // to the left. ScrollHome below repeats this expression, and the two must change together.
        var content = UiFactory.Rect(scene, "Catalogue", viewport, new Vector2((step * names.Count - 740) / 2, 0), new Vector2(step * names.Count, 200));
        content.AddComponent(new ScrollHome { Position = new Vector2((step * names.Count - 740) / 2, 0) });
        content.AddComponent(new ScrollStart { viewport = viewport.RequireComponent<UiRect>() });
        viewport.AddComponent(new ScrollView { Content = content, Horizontal = true, Vertical = false });
        for (var i = 0; i < names.Count; i++)
        {
            var design = StickerCatalogue.Get(names[i]);
            // Positions are measured from the row's centre. With 10 names the first button sits at
            // -900 + 90 = -810 and the next at -630; a width of 164 in a step of 180 leaves 16
            // between neighbours.
            var button = UiFactory.Rect(scene, names[i], content, new Vector2(-step * names.Count / 2 + step * (i + 0.5f), 0), new Vector2(164, 164));
            button.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.1f), CornerRadius = 28 });
            button.AddComponent<Button>();
            button.AddComponent<MenuItemElementButton>();
            // Scales the sticker's default size by 0.35, so one 400 units wide gets a 140
            // thumbnail, which leaves 12 on each side of the 164 button. Larger designs come out
            // larger, as nothing clamps the result.
            var fit = design.DefaultCanvasSize() * (140f / 400f);
            StickerTemplates.BuildArt(scene, button, design, fit).Name = "Thumbnail";
        }
        return (openDraw, openCustom);
    }

    /// <summary>
    /// Builds the drawing bar and the colour picker. The picker is parented to the draw screen
    /// instead of the bar, and is built last because it needs the swatch.
    /// </summary>
    private static void DrawControls(Lumawisp.Engine.Scene scene, Node parent, out Node strip, out Node picker, out UiImage swatch,
        out Button addLayer, out Button deleteLayer, out Button closeDraw, out Button openPicker)
    {
        var bar = UiFactory.Panel(scene, "DrawBar", parent, new Vector2(0, -800), new Vector2(1080, 320), Theme.Bar);
        bar.RaycastTarget = true;
        UiFactory.Edge(bar.Node, UiFactory.Bottom, stretch: true);
        var viewport = UiFactory.Edge(UiFactory.Rect(scene, "LayerStrip", bar.Node, new Vector2(0, 70), new Vector2(1080, 130)), Vector2.Zero, stretch: true);
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        // Starts one cell wide and empty, centred in the viewport; the layer menu receives it as
        // its content.
        strip = UiFactory.Rect(scene, "LayerRow", viewport, Vector2.Zero, new Vector2(124, 120));
        viewport.AddComponent(new ScrollView { Content = strip, Horizontal = true, Vertical = false, Unbounded = true, Inertia = false });
        // A child of the viewport, not of the strip, so scrolling the strip moves the layers
        // beneath a frame that stays in the middle. The fifth point repeats the first to close the
        // square, whose side of 116 plus the stroke of 6 fits inside 124.
        var point = UiFactory.Rect(scene, "SelectionPoint", viewport, new Vector2(0, 0), new Vector2(124, 124));
        point.AddComponent(new UiVector { Color = Theme.Accent, StrokeWidth = 6 })
            .Add(new(-58, -58), new(58, -58), new(58, 58), new(-58, 58), new(-58, -58));

        addLayer = UiFactory.IconButton(scene, "AddLayer", bar.Node, new Vector2(-120, -80), 120, new Color(1, 1, 1, 0.14f), Icons.Plus, 0.8f);
        deleteLayer = UiFactory.IconButton(scene, "DeleteLayer", bar.Node, new Vector2(40, -80), 120, new Color(1, 1, 1, 0.14f), Icons.Trash, 0.8f);
        // The icon callback draws nothing because the swatch serves as the icon: a disc of 96 on a
        // button of 120, leaving a rim of 12. The swatch ignores raycasts so that a press on it
        // still reaches the button.
        openPicker = UiFactory.IconButton(scene, "ToggleColorPicker", bar.Node, new Vector2(-400, -80), 120, Color.White, _ => { });
        swatch = UiFactory.Rect(scene, "CurrentColor", openPicker.Node, Vector2.Zero, new Vector2(96, 96))
            .AddComponent(new UiImage { Color = Theme.Accent, Ellipse = true, RaycastTarget = false });
        closeDraw = UiFactory.IconButton(scene, "CloseDrawScreen", bar.Node, new Vector2(400, -80), 130, Theme.Accent, Icons.Check, 0.9f);
        UiFactory.Edge(openPicker.Node, UiFactory.Left);
        UiFactory.Edge(closeDraw.Node, UiFactory.Right);

        picker = ColorPickerBuilder.Build(scene, parent, swatch);
    }
}
