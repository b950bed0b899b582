/*
 * Builds the node trees of the permission prompt and the settings page and returns the components
 * that run them. BuildSettings gets its scrolled column from SettingsScroll, places the rows at
 * fixed heights measured from the column's centre, and finally hands the collected texts and
 * buttons to SettingsPanel. The smooth edges and camera sections hang under one node of their own,
 * so they can be moved together. Camera buttons are made from the choices of the registered camera
 * chooser.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Device;

/// <summary>What stands in for the operating system's own screens: the permission prompt and the app's settings page.</summary>
public static class SystemScreensBuilder
{
    public static PermissionPrompt BuildPrompt(Lumawisp.Engine.Scene scene, Node canvas)
    {
        var node = UiFactory.Fill(UiFactory.Rect(scene, "PermissionPrompt", canvas, Vector2.Zero, Canvas.ReferenceSize));
        var dim = UiFactory.Panel(scene, "Dim", node, Vector2.Zero, Canvas.ReferenceSize, new Color(0, 0, 0, 0.6f));
        UiFactory.Fill(dim.Node);
        // The dim sheet takes the presses that miss the card, so the screen behind cannot be used
        // while a question is open.
        dim.RaycastTarget = true;
        var card = UiFactory.Panel(scene, "Dialog", node, Vector2.Zero, new Vector2(880, 560), Color.FromHex("#F4F4F7"), 36);
        UiFactory.Centred(card.Node);
        UiFactory.Text(scene, "AppName", card.Node, new Vector2(0, 190), new Vector2(800, 60), "Lumawisp", 36, color: Color.FromHex("#5B5E6B"));
        // Left empty because Ask writes the text for each request; one dialog serves every
        // question in turn.
        var question = UiFactory.Text(scene, "Question", card.Node, new Vector2(0, 60), new Vector2(780, 180), "", 46, bold: true, color: Color.FromHex("#1B1D26"));
        var deny = UiFactory.TextButton(scene, "DenyPermission", card.Node, new Vector2(-200, -170), new Vector2(360, 130), "Don't allow", Color.FromHex("#E2E3EA"));
        var allow = UiFactory.TextButton(scene, "AllowPermission", card.Node, new Vector2(200, -170), new Vector2(360, 130), "Allow", Color.FromHex("#3A6FF7"));
        // The button's fill is light, so its label is set to dark ink. The lookup depends on the
        // child being named "Label", as it does in SettingsPanel.
        deny.Node.Find("Label")!.GetComponent<UiText>()!.Color = Color.FromHex("#1B1D26");
        return node.AddComponent(new PermissionPrompt { question = question, allowButton = allow, denyButton = deny });
    }

    /// <summary>
    /// The settings page; <paramref name="addMicrophoneMeter"/> puts the live level on the microphone row and
    /// the choice of microphone at a height on the page, above the rows that move up while there is no choice.
    /// </summary>
    public static SettingsPanel BuildSettings(Lumawisp.Engine.Scene scene, Node canvas, PermissionStore store, Func<string> describeCamera, Action<Node, float, Node> addMicrophoneMeter)
    {
        // The page covers the window; the title bar keeps to its top and the rows scroll under it at their full size.
        var node = UiFactory.Fill(UiFactory.Rect(scene, "SettingsPanel", canvas, Vector2.Zero, Canvas.ReferenceSize));
        var page = UiFactory.Panel(scene, "Page", node, Vector2.Zero, Canvas.ReferenceSize, Color.FromHex("#F4F4F7"));
        UiFactory.Fill(page.Node);
        page.RaycastTarget = true;
        var ink = Color.FromHex("#1B1D26");
        var soft = Color.FromHex("#5B5E6B");
        var header = UiFactory.Edge(UiFactory.Rect(scene, "SettingsHeader", node, new Vector2(0, 860), new Vector2(1080, 200)), UiFactory.Top);
        UiFactory.Text(scene, "Title", header, new Vector2(-40, -40), new Vector2(900, 90), "Lumawisp settings", Theme.TitleSize, bold: true, TextAlign.Left, ink);
        var close = UiFactory.IconButton(scene, "CloseSettings", header, new Vector2(440, -40), 130, Color.FromHex("#E2E3EA"), Icons.Close, 0.9f);
        close.Node.Find("Icon")!.GetComponent<UiVector>()!.Color = ink;
        var content = SettingsScroll(scene, node);

        UiFactory.Text(scene, "PermissionsHeading", content, new Vector2(0, 745), new Vector2(960, 60), "Permissions", 40, bold: true, TextAlign.Left, soft);
        var rows = new List<(string, UiText, Button)>();
        // Everything under the microphone's choice, in the same coordinates as the page's rows.
        var below = UiFactory.Rect(scene, "BelowMicrophoneChoice", content, Vector2.Zero, new Vector2(1080, RowsHeight));
        var entries = new[]
        {
            (PermissionNames.RecordAudio, "Microphone", "Talking stickers and video sound"),
            // Named as the refusal names it ("enable storage permission").
            (PermissionNames.GalleryWrite, "Storage", "Save videos to your Videos folder"),
            (PermissionNames.GalleryRead, "Open pictures", "Custom stickers from your Pictures folder"),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (permission, title, detail) = entries[i];
            // Row centres step down by 230, to 585, 355 and 125, and a height of 200 leaves gaps
            // of 30. The third row ends at 25, above the microphone choice at -65. Spaces are
            // dropped from node names, so "Open pictures" gives "PermissionOpenpictures".
            var row = UiFactory.Panel(scene, "Permission" + title.Replace(" ", "", StringComparison.Ordinal), content, new Vector2(0, 585 - i * 230), new Vector2(980, 200), Color.White, Theme.Radius);
            UiFactory.Text(scene, "Name", row.Node, new Vector2(-160, 40), new Vector2(600, 60), title, 44, bold: true, TextAlign.Left, ink);
            UiFactory.Text(scene, "Detail", row.Node, new Vector2(-160, -20), new Vector2(600, 50), detail, 30, false, TextAlign.Left, soft);
            var state = UiFactory.Text(scene, "State", row.Node, new Vector2(-160, -68), new Vector2(600, 44), "", 30, true, TextAlign.Left, Theme.Accent);
            var toggle = UiFactory.TextButton(scene, "Toggle" + title.Replace(" ", "", StringComparison.Ordinal), row.Node, new Vector2(330, 0), new Vector2(260, 120), "", Color.FromHex("#3A6FF7"));
            rows.Add((permission, state, toggle));
            // The node for the lower sections is still empty at this point. The callback can keep
            // it and move it later, and the rows added below will follow.
            if (permission == PermissionNames.RecordAudio) addMicrophoneMeter(row.Node, -65, below);
        }
        SmoothEdgesRowBuilder.Build(scene, below, -215);
        UiFactory.Text(scene, "CameraHeading", below, new Vector2(0, -345), new Vector2(960, 60), "Camera", 40, bold: true, TextAlign.Left, soft);
        var cameraRow = UiFactory.Panel(scene, "CameraRow", below, new Vector2(0, -485), new Vector2(980, 180), Color.White, Theme.Radius);
        var cameraText = UiFactory.Text(scene, "Camera", cameraRow.Node, new Vector2(-140, 0), new Vector2(660, 160), "", 30, false, TextAlign.Left, ink);
        // A real camera's lens: how wide it sees decides where content lands on the picture.
        var lens = UiFactory.TextButton(scene, "SwitchLens", cameraRow.Node, new Vector2(340, 0), new Vector2(260, 120), "Lens", Color.FromHex("#3A6FF7"));
        var chooser = scene.Services.TryGet<ICameraChooser>();
        var cameraButtons = new List<(string, Button)>();
        // Without a chooser the list is empty, so no camera buttons appear and the panel's text
        // comes from describeCamera.
        var choices = chooser?.Choices ?? [];
        for (var i = 0; i < choices.Count; i++)
        {
            var (name, label) = choices[i];
            // Spreads the buttons evenly about the centre, 330 apart: two stand at -165 and 165,
            // three at -330, 0 and 330. At 300 wide, three reach 480 to each side, within the
            // column's 540.
            var x = (i - (choices.Count - 1) / 2f) * 330;
            // The node name capitalises the first letter, so "desk" gives "UseCameraDesk"; a
            // choice must therefore have a name that is not empty. The list keeps the name
            // unchanged, since the chooser is called with it.
            cameraButtons.Add((name, UiFactory.TextButton(scene, "UseCamera" + char.ToUpperInvariant(name[0]) + name[1..], below, new Vector2(x, -655), new Vector2(300, 120), label, Color.FromHex("#3A6FF7"))));
        }
        UiFactory.Text(scene, "CameraHint", below, new Vector2(0, -785), new Vector2(960, 110),
            "Or start with --camera webcam:N, --camera url:URL (a phone's camera stream), --camera file:PATH or --camera desk:FOLDER.", 30, false, TextAlign.Left, soft);

        // The lists are filled before this point because the panel's Awake goes through them once
        // to attach the listeners; a button added afterwards would do nothing. The scroll view is
        // taken from the column's parent, as SettingsScroll returns only the column.
        var panel = node.AddComponent(new SettingsPanel
        {
            store = store,
            cameraText = cameraText,
            rows = rows,
            describeCamera = describeCamera,
            cameras = chooser,
            cameraButtons = cameraButtons,
            lensButton = lens,
            rowsScroll = content.Parent!.RequireComponent<ScrollView>(),
            allowedColor = Color.FromHex("#1E8E4E"),
            refusedColor = Color.FromHex("#D93838"),
            notAskedColor = soft,
            inUseColor = Color.FromHex("#1E8E4E"),
            chooseColor = Color.FromHex("#3A6FF7"),
        });
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>How tall the column of rows is; they are placed from its centre.</summary>
    private const float RowsHeight = 1690;

    /// <summary>The column of rows under the title bar: as tall as the window leaves, scrolled by drag and wheel, its top kept at the top.</summary>
    private static Node SettingsScroll(Lumawisp.Engine.Scene scene, Node node)
    {
        // Keeps 220 at the top for the title bar. The view is thus 220 shorter than the reference
        // height, with its centre at -110.
        var top = Canvas.ReferenceSize.Y / 2 - 220;
        var bottom = -Canvas.ReferenceSize.Y / 2;
        var viewport = UiFactory.Column(UiFactory.Rect(scene, "SettingsScroll", node, new Vector2(0, (top + bottom) / 2), new Vector2(1080, top - bottom)));
        viewport.AddComponent(new UiImage { Color = Color.Clear });
        viewport.AddComponent<RectMask>();
        // Lines up the top of the column with the top of the view, although both are placed by
        // their centres. For a view 1500 tall this gives (1500 - 1690) / 2 = -95, and the column's
        // top is then at -95 + 845 = 750, half of 1500.
        var home = new Vector2(0, (top - bottom - RowsHeight) / 2);
        var content = UiFactory.Rect(scene, "SettingsRows", viewport, home, new Vector2(1080, RowsHeight));
        content.AddComponent(new ScrollHome { Position = home });
        content.AddComponent(new ScrollStart { viewport = viewport.RequireComponent<UiRect>(), vertical = true });
        viewport.AddComponent(new ScrollView { Content = content, Vertical = true });
        // The bar covers 515 to 525 across, between the rows' edge at 490 and the view's edge at
        // 540, and takes no presses itself.
        var thumb = UiFactory.Panel(scene, "SettingsScrollBar", viewport, new Vector2(520, 0), new Vector2(10, 100), Color.FromHex("#B8BAC4"), 5);
        thumb.RaycastTarget = false;
        viewport.AddComponent(new ScrollBar { viewport = viewport.RequireComponent<UiRect>(), content = content.RequireComponent<UiRect>(), thumb = thumb.Node.RequireComponent<UiRect>() });
        return content;
    }
}
