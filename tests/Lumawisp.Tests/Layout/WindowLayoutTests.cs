/*
 * Opens each screen at several window sizes and measures its buttons and texts in window pixels.
 * Open brings the app or the editor to the named screen and Root finds the node that holds its
 * controls. VisibleControls and VisibleTexts then turn the nodes into Box values, cut by the masks
 * above them, and the tests compare those boxes. Opened owns the scene and must be disposed, which
 * each test does with a using.
 */
using System.Numerics;
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Layout;

/// <summary>
/// Every screen at the window sizes people use, portrait and landscape: each control lies inside
/// the window and under no other control down to the smallest window (360 × 360), and the text
/// stays readable from 800 × 600 up.
/// </summary>
public sealed class WindowLayoutTests
{
    /// <summary>
    /// Pairs seven screens with five sizes, giving 35 cases. The names are also the keys that Open
    /// and Root switch on, so a new one must be handled in both.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "record", "add picture", "edit", "draw", "list", "settings", "settings scrolled" })
        {
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (540, 960), (360, 360) }) data.Add(screen, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_lies_inside_the_window_and_under_no_other(string screen, int w, int h)
    {
        using var s = Open(screen, w, h);
        var controls = VisibleControls(Root(s.T.Scene, screen));
        // Guards against a screen that did not open: with no controls the checks below would pass
        // without looking at anything.
        Assert.NotEmpty(controls);
        var window = new Box(0, 0, w, h);
        Assert.All(controls, c => Assert.True(window.Holds(c.Box), $"{c.Name} at {c.Box} lies outside the {w}×{h} window"));
        // Each control is compared only with those after it in the list, so a pair is checked
        // once.
        foreach (var (a, i) in controls.Select((c, i) => (c, i)))
        {
            foreach (var b in controls.Skip(i + 1))
            {
                // A button nested in another shares its area by design, so such pairs are skipped.
                if (a.Node.IsDescendantOf(b.Node) || b.Node.IsDescendantOf(a.Node)) continue;
                Assert.False(a.Box.Overlaps(b.Box), $"{a.Name} at {a.Box} and {b.Name} at {b.Box} overlap");
            }
            foreach (var text in VisibleTexts(Root(s.T.Scene, screen)))
            {
                // Skips a control's own label, and texts whose parent also contains the control,
                // since a row's caption and its button may share space. Text from elsewhere on the
                // screen must stay clear.
                if (text.Node.IsDescendantOf(a.Node) || a.Node.IsDescendantOf(text.Node.Parent!)) continue;
                Assert.False(a.Box.Overlaps(text.Box), $"{a.Name} at {a.Box} lies over the text {text.Name} at {text.Box}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Text_is_at_least_fourteen_pixels_high_from_eight_hundred_by_six_hundred_up(string screen, int w, int h)
    {
        // Sizes with a shorter side under 600 pass unchecked, which here are 540 × 960 and 360 ×
        // 360.
        if (Math.Min(w, h) < 600) return;
        using var s = Open(screen, w, h);
        var texts = Root(s.T.Scene, screen).SelfAndDescendants()
            .Where(n => n.ActiveInHierarchy && OpacityGroup.EffectiveAlpha(n) > 0.5f && n.GetComponent<UiText>() is { Text.Length: > 0 })
            .Select(n => (n.Name, Px: PixelHeight(n)))
            .ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.Px >= 14f, $"{t.Name} is {t.Px:0.0} px high"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_dragged_layer_strip_follows_the_finger_at_every_window_size(int w, int h)
    {
        using var s = Open("draw", w, h);
        var strip = s.T.Scene.FindAll<Lumawisp.Drawing.LayerMenu>().Single();
        strip.AddLayer();
        strip.AddLayer();
        s.T.Step();
        // Starts the row at its first layer, so that there is room to drag it left, and lets it
        // settle before its centre is measured.
        strip.SelectFirstLayer();
        s.T.Step(40);
        var row = strip.contentRect;
        var before = row.ScreenCentre;
        // The finger starts 20 pixels right of the strip's centre and ends 60 left of it.
        var at = s.T.Scene.Find("LayerStrip")!.RequireComponent<UiRect>().ScreenCentre + new Vector2(20, 0);

        s.T.Scene.Input.SetPointer(0, at, true);
        s.T.Step();
        for (var dx = 8; dx <= 80; dx += 8)
        {
            s.T.Scene.Input.MovePointer(0, at - new Vector2(dx, 0));
            s.T.Step();
        }
        // The drag starts once the finger has moved past the threshold; from there the row moves with it.
        var moved = before.X - row.ScreenCentre.X;
        // The finger travels 80 pixels in steps of 8. The row may lag by the drag threshold plus
        // one step, as the threshold can be crossed partway through a step, but it must not run
        // ahead of the finger.
        Assert.InRange(moved, 80 - s.T.Scene.Ui.DragThreshold - 8, 80.5f);
    }

    [Fact]
    public void A_wider_window_shows_more_of_the_sticker_tray_from_its_first_sticker()
    {
        // Counts only the buttons that lie wholly inside the tray. The gap before the first one is
        // divided by the window scale, which makes it comparable between two window sizes.
        int Shown(int w, int h, out float gap)
        {
            using var s = Open("edit", w, h);
            var view = ScreenBox(s.T.Scene.Find("StickerScroll")!.RequireComponent<UiRect>());
            var buttons = s.T.Scene.Find("Catalogue")!.Children.Select(n => ScreenBox(n.RequireComponent<UiRect>())).ToList();
            gap = (buttons[0].Left - view.Left) / Canvas.WindowScale(s.T.Scene.Screen);
            return buttons.Count(b => view.Holds(b));
        }

        var upright = Shown(540, 960, out var uprightGap);
        var wide = Shown(1920, 1080, out var wideGap);
        Assert.True(wide >= 2 * upright, $"{wide} stickers shown at 1920 × 1080, {upright} at 540 × 960");
        Assert.Equal(uprightGap, wideGap, 1);
    }

    /// <summary>The node that holds a screen's controls.</summary>
    private static Node Root(Engine.Scene scene, string screen)
    {
        var name = screen switch
        {
            "record" => "RecordScreen",
            "add picture" => "AddTargetScreen",
            "edit" => "EditScreen",
            "draw" => "DrawScreen",
            "list" => "TargetList",
            _ => "SettingsPanel",
        };
        return scene.AllNodes().Single(n => n.Name == name);
    }

    /// <summary>
    /// Multiplies the font size by the scaling between the text's node and the canvas, then by the
    /// canvas scale. A size of 28 on an unscaled node with a canvas factor of 0.5 gives 14 pixels,
    /// just enough to pass.
    /// </summary>
    private static float PixelHeight(Node node)
    {
        var rect = node.RequireComponent<UiRect>();
        var canvas = rect.Canvas!;
        // Transforming a unit vector as a normal leaves out the translation, so its length is the
        // vertical scale alone, whatever the position or rotation.
        var unitY = Vector3.TransformNormal(Vector3.UnitY, rect.LocalToCanvas).Length();
        return node.RequireComponent<UiText>().FontSize * unitY * canvas.ScaleFactor;
    }

    private sealed class Opened(EditorScene? editor, TestScene t) : IDisposable
    {
        public TestScene T => t;

        public void Dispose()
        {
            // With an editor, t is the editor's own scene, so disposing the editor is enough;
            // otherwise t is disposed directly.
            if (editor != null) editor.Dispose();
            else t.Dispose();
        }
    }

    private static Opened Open(string screen, int w, int h)
    {
        if (screen is "edit" or "draw")
        {
            // The window size and preference are set before the scene starts, so the first layout
            // already uses them.
            var e = new EditorScene(beforeStart: t =>
            {
                t.Scene.Screen = new ScreenInfo(w, h);
                t.Prefs.SetString("DrawTutorial", "shown");
            });
            e.AddSticker();
            if (screen == "draw") e.Draw.OpenScreen();
            e.T.Step(30);
            return new Opened(e, e.T);
        }
        var t = new TestScene();
        t.Scene.Screen = new ScreenInfo(w, h);
        // The settings page is the app's own only without scripted permissions; it is built with
        // every row it can have: cameras to choose, a choice of microphones, smooth edges.
        if (screen.StartsWith("settings", StringComparison.Ordinal))
        {
            // Registered before the app scene is built, so that the settings page finds them when
            // it makes its rows.
            t.Scene.Services.Register<ICameraChooser>(new TestCameraChooser());
            t.Scene.Services.Register<IMicrophone>(new TestMicrophones(new TestMicrophone(name: "Built-in microphone"), new TestMicrophone(name: "USB headset")));
            t.Scene.Services.Register(new RenderingQuality(true));
        }
        else t.WithScriptedPermissions();
        t.WithAppScene().Step();
        Clips.Install(t);
        t.Step(30);
        // The record screen has no case because the app opens on it.
        switch (screen)
        {
            case "add picture": t.App.MenuController.OpenAddScreen(); break;
            case "list": t.App.MenuController.listTargetScreen.OpenList(); break;
            case "settings": t.Scene.Services.Get<IGallery>().OpenSettings(); break;
            case "settings scrolled":
                t.Scene.Services.Get<IGallery>().OpenSettings();
                t.Step();
                // This large move brings the end of the page into view, so the rows that a low
                // window cuts off in the plain settings case are checked too.
                t.Scene.Find("SettingsScroll")!.RequireComponent<ScrollView>().MoveBy(new Vector2(0, 5000));
                break;
        }
        t.Step(30);
        return new Opened(null, t);
    }

    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// Half a pixel of tolerance for rounding. A box may stick out by that much, and two boxes
        /// overlap only when they share more than that on both axes: edges at 100 and 99.7 count as
        /// touching.
        /// </summary>
        private const float Slack = 0.5f;

        public bool Holds(Box b) => b.Left >= Left - Slack && b.Bottom >= Bottom - Slack && b.Right <= Right + Slack && b.Top <= Top + Slack;

        public bool Overlaps(Box b) => Math.Min(Right, b.Right) - Math.Max(Left, b.Left) > Slack && Math.Min(Top, b.Top) - Math.Max(Bottom, b.Bottom) > Slack;

        /// <summary>
        /// Boxes that do not meet give a reversed result: 0 to 100 cut with 150 to 200 runs from
        /// 150 to 100. IsEmpty catches this, as the width of −50 is below the slack.
        /// </summary>
        public Box Clip(Box b) => new(Math.Max(Left, b.Left), Math.Max(Bottom, b.Bottom), Math.Min(Right, b.Right), Math.Min(Top, b.Top));

        public bool IsEmpty => Right - Left <= Slack || Top - Bottom <= Slack;

        public override string ToString() => $"({Left:0},{Bottom:0})–({Right:0},{Top:0})";
    }

    private readonly record struct Control(string Name, Node Node, Box Box);

    /// <summary>The buttons a user sees now, each as the screen box it covers, cut to the scroll view that shows it.</summary>
    private static List<Control> VisibleControls(Node root) =>
        root.SelfAndDescendants()
            .Where(n => n.ActiveInHierarchy && n.GetComponent<Button>() != null && OpacityGroup.EffectiveAlpha(n) > 0.5f)
            .Select(n => new Control(Path(n), n, Shown(n)))
            .Where(c => !c.Box.IsEmpty)
            .ToList();

    /// <summary>The texts a user reads now, each as the box of its rect.</summary>
    private static List<Control> VisibleTexts(Node root) =>
        root.SelfAndDescendants()
            .Where(n => n.ActiveInHierarchy && OpacityGroup.EffectiveAlpha(n) > 0.5f && n.GetComponent<UiText>() is { Text.Length: > 0 })
            .Select(n => new Control(Path(n), n, Shown(n)))
            .Where(c => !c.Box.IsEmpty)
            .ToList();

    /// <summary>
    /// Walks up through all ancestors and cuts the box at each mask, so nested scroll views leave
    /// only their common area. A control scrolled out of view ends up empty and is dropped by the
    /// callers.
    /// </summary>
    private static Box Shown(Node node)
    {
        var box = ScreenBox(node.RequireComponent<UiRect>());
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() != null) box = ScreenBox(p.RequireComponent<UiRect>()).Clip(box);
        }
        return box;
    }

    /// <summary>
    /// Takes the smallest upright box around the four transformed corners. A rect of 100 by 40
    /// turned by 90 degrees gives 40 by 100; at slanted angles the box is larger than the rect
    /// itself.
    /// </summary>
    private static Box ScreenBox(UiRect rect)
    {
        var half = rect.Size / 2;
        var corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) }
            .Select(rect.LocalToScreen).ToList();
        return new Box(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Adds the parent's name, so that failure messages can tell apart nodes of the same name.
    /// </summary>
    private static string Path(Node n) => n.Parent is { } p ? p.Name + "/" + n.Name : n.Name;
}
