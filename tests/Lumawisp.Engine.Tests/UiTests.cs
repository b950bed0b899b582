/*
 * Exercises canvas scaling, hit testing and button clicks on a 540 by 960 screen. The constructor
 * makes one canvas, MakeButton hangs buttons under it, and Tap feeds a press and a release through
 * the scene's input with a step after each. Positions and sizes are given in canvas units while
 * taps take screen points, so the tests convert with ScreenCentre or CanvasToScreen first.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

public sealed class UiTests
{
    private readonly Scene _scene = new() { Screen = new ScreenInfo(540, 960) };
    private readonly Node _canvas;

    public UiTests()
    {
        _canvas = _scene.CreateNode("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    private Button MakeButton(string name, Node parent, Vector2 position, Vector2 size)
    {
        var node = _scene.CreateNode(name, parent);
        node.LocalPosition = new Vector3(position, 0);
        node.AddComponent(new UiRect { Size = size });
        node.AddComponent<UiImage>();
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// The step between press and release lets the scene see the pointer down before it goes up.
    /// Without releaseAt the pointer is released where it was pressed.
    /// </summary>
    private void Tap(Vector2 screen, Vector2? releaseAt = null)
    {
        _scene.Input.SetPointer(0, screen, true);
        _scene.Step(1f / 30f);
        _scene.Input.SetPointer(0, releaseAt ?? screen, false);
        _scene.Step(1f / 30f);
    }

    [Fact]
    public void Canvas_units_map_to_the_screen_with_the_origin_at_the_centre()
    {
        var canvas = _canvas.GetComponent<Canvas>()!;
        // At a scale of 0.5 the screen spans 1080 by 1920 canvas units. Canvas (540, 960) becomes
        // (540, 960) * 0.5 + (270, 480), the far corner, and screen (0, 0) goes back to (0 - 270)
        // / 0.5 = -540 across.
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(270, 480), canvas.CanvasToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(540, 960), canvas.CanvasToScreen(new Vector2(540, 960)));
        Assert.Equal(new Vector2(-540, -960), canvas.ScreenToCanvas(Vector2.Zero));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var a = MakeButton("a", _canvas, new Vector2(-200, 0), new Vector2(200, 200));
        var b = MakeButton("b", _canvas, new Vector2(200, 0), new Vector2(200, 200));
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));
        var aCentre = a.Node.GetComponent<UiRect>()!.ScreenCentre;
        var bCentre = b.Node.GetComponent<UiRect>()!.ScreenCentre;

        // The middle tap is pressed on a and released on b and must count for neither, so three
        // taps leave two clicks.
        Tap(aCentre);
        Tap(aCentre, releaseAt: bCentre);
        Tap(bCentre);

        Assert.Equal(["a", "b"], clicks);
    }

    [Fact]
    public void Listeners_added_and_removed_at_run_time_are_respected()
    {
        var button = MakeButton("a", _canvas, Vector2.Zero, new Vector2(200, 200));
        var count = 0;
        void Listener() => count++;
        button.OnClick.AddListener(Listener);
        Tap(button.Node.GetComponent<UiRect>()!.ScreenCentre);
        button.OnClick.RemoveListener(Listener);
        Tap(button.Node.GetComponent<UiRect>()!.ScreenCentre);
        Assert.Equal(1, count);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_hit_and_an_opacity_group_can_let_hits_through_or_refuse_clicks()
    {
        var under = MakeButton("under", _canvas, Vector2.Zero, new Vector2(400, 400));
        var coverNode = _scene.CreateNode("cover", _canvas);
        coverNode.AddComponent(new UiRect { Size = new Vector2(1080, 1920) });
        coverNode.AddComponent<UiImage>();
        var group = coverNode.AddComponent<OpacityGroup>();
        var clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        var centre = under.Node.GetComponent<UiRect>()!.ScreenCentre;

        // The cover was created after the button under the same canvas and comes first in the hit
        // list, so the tap never reaches the button.
        Assert.Equal("cover", _scene.Ui.RaycastAll(centre)[0].Node.Name);
        Tap(centre);
        Assert.Equal(0, clicks);

        group.BlocksInput = false;
        Assert.Equal("under", _scene.Ui.RaycastAll(centre)[0].Node.Name);
        Tap(centre);
        Assert.Equal(1, clicks);

        // Unlike BlocksInput on the cover, Interactable = false on the button's own node refuses
        // the click itself. IsInteractable follows the group's value at once, with no step
        // between.
        var underGroup = under.Node.AddComponent(new OpacityGroup { Interactable = false });
        Tap(centre);
        Assert.Equal(1, clicks);
        Assert.False(under.IsInteractable());
        underGroup.Interactable = true;
        Assert.True(under.IsInteractable());
    }

    [Fact]
    public void A_turned_and_scaled_rect_is_hit_in_its_own_coordinates()
    {
        var node = _scene.CreateNode("turned", _canvas);
        node.LocalPosition = new Vector3(100, 200, 0);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        node.LocalScale = new Vector3(2, 2, 1);
        var rect = node.AddComponent(new UiRect { Size = new Vector2(100, 20) });

        var canvas = _canvas.GetComponent<Canvas>()!;
        // A quarter turn and a scale of 2 make the 100 by 20 rect 40 wide and 200 high on the
        // canvas. A point 90 above the centre is within the 100 of half height; one 90 to the side
        // is beyond the 20 of half width.
        var inside = canvas.CanvasToScreen(new Vector2(100, 200 + 90));
        var outside = canvas.CanvasToScreen(new Vector2(100 + 90, 200));
        Assert.True(rect.ContainsScreenPoint(inside));
        Assert.False(rect.ContainsScreenPoint(outside));
        // Undoing the turn brings the offset (0, 90) to (90, 0), and undoing the scale gives (45,
        // 0).
        var local = rect.ScreenToLocal(inside)!.Value;
        Assert.Equal(45, local.X, 3);
        Assert.Equal(0, local.Y, 3);
    }
}
