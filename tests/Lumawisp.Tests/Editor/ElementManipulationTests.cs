/*
 * Drives stickers with simulated fingers and checks selection, dragging, pinching, turning,
 * deleting and stacking. The tests share one EditorScene per test instance and follow a fixed
 * rhythm: set or move a pointer, step the scene, then read the node's position, size or rotation.
 * Draw mode and the colour picker are switched on in some tests to check that they hold these
 * gestures back.
 */
using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class ElementManipulationTests : IDisposable
{
    private readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    private static Vector2 Size(Node n) => n.GetComponent<UiRect>()!.Size;

    /// <summary>
    /// The limit is strict: 60 to 65 is a tap that is still undecided, 60 to 65.1 is a drag. The
    /// sticker's centre then jumps to the pointer, to x 65.1 and not 5.1, and its depth becomes
    /// -0.01.
    /// </summary>
    [Fact]
    public void A_press_that_moves_exactly_5_pixels_neither_picks_nor_drags_and_5_1_picks()
    {
        var sticker = _e.AddSticker();
        _e.Finger(0, new Vector2(60, 0), true);
        _e.T.Step();
        _e.Move(0, new Vector2(65, 0));
        _e.T.Step();
        Assert.Equal(Vector3.Zero, sticker.LocalPosition);
        Assert.True(_e.Items.canSelect);

        _e.Move(0, new Vector2(65.1f, 0));
        _e.T.Step();
        Assert.Same(sticker.GetComponent<MoveableElement>(), _e.Items.currElement);
        Assert.Equal(65.1f, sticker.LocalPosition.X, 3);
        Assert.Equal(-0.01f, sticker.LocalPosition.Z);
    }

    /// <summary>
    /// Being added normally selects a sticker. In draw mode the second one gets no marker and the
    /// earlier selection is gone as well.
    /// </summary>
    [Fact]
    public void A_new_sticker_shows_its_marker_unless_draw_mode_is_on()
    {
        var first = _e.AddSticker();
        Assert.True(first.GetComponent<MoveableElement>()!.selected.ActiveSelf);

        _e.Draw.OpenScreen();
        var second = _e.AddSticker("frog");
        Assert.False(second.GetComponent<MoveableElement>()!.selected.ActiveSelf);
        Assert.Null(_e.Items.currElement);
    }

    [Fact]
    public void In_draw_mode_a_drag_selects_and_moves_nothing()
    {
        var sticker = _e.AddSticker();
        _e.Draw.OpenScreen();
        _e.T.Step(30);
        _e.Stroke(new Vector2(10, 0), new Vector2(40, 0), new Vector2(80, 10));
        Assert.Equal(Vector3.Zero, sticker.LocalPosition);
        Assert.Null(_e.Items.currElement);
    }

    /// <summary>
    /// The picker is activated directly, without entering draw mode, so that it alone accounts for
    /// the blocked drag. Picking still works, which is why currElement is set while the position
    /// stays zero.
    /// </summary>
    [Fact]
    public void With_the_colour_picker_shown_a_sticker_is_selected_but_not_moved()
    {
        var sticker = _e.AddSticker();
        _e.Draw.colorPicker.SetActive(true);
        _e.Finger(0, new Vector2(10, 0), true);
        _e.T.Step();
        _e.Move(0, new Vector2(40, 0));
        _e.T.Step();
        Assert.Same(sticker.GetComponent<MoveableElement>(), _e.Items.currElement);
        Assert.Equal(Vector3.Zero, sticker.LocalPosition);
    }

    [Fact]
    public void A_colour_picker_left_open_in_draw_mode_is_closed_on_leaving_it_so_stickers_move_again()
    {
        var sticker = _e.AddSticker();
        _e.T.Prefs.SetString("DrawTutorial", "shown");
        _e.Draw.OpenScreen();
        _e.Draw.ToggleColorPicker();
        _e.T.Step(5);
        _e.Draw.CloseScreen();
        _e.T.Step(5);

        Assert.False(_e.Draw.GetPickerOpen());
        _e.Finger(0, new Vector2(10, 0), true);
        _e.T.Step();
        _e.Move(0, new Vector2(40, 0));
        _e.T.Step();
        Assert.Equal(40f, sticker.LocalPosition.X, 3);
    }

    /// <summary>
    /// The fingers start 200 apart and the change in distance is added to the width of 100. At 300
    /// that gives 200, at 150 it gives 50, and the height keeps the 2 to 1 ratio. At 110 the width
    /// would be 10, which is refused, so the old size stays and is not clamped.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 100)]
    [InlineData(150, 50, 25)]
    [InlineData(110, 100, 50)]
    public void A_pinch_scales_by_the_change_of_finger_distance_and_refuses_widths_beyond_the_limits(float to, float width, float height)
    {
        var sticker = _e.AddSticker();
        sticker.GetComponent<UiRect>()!.Size = new Vector2(100, 50);
        _e.Finger(0, new Vector2(-100, 0), true);
        _e.T.Step();
        _e.Finger(1, new Vector2(100, 0), true);
        _e.T.Step();
        _e.Move(0, new Vector2(-to / 2, 0));
        _e.Move(1, new Vector2(to / 2, 0));
        _e.T.Step();
        Assert.Equal(new Vector2(width, height), Size(sticker));
    }

    /// <summary>
    /// The upper finger goes from x 10 to 40, and these 30 pixels turn the sticker by -10 degrees,
    /// a third of a degree per pixel. ZAngleDegrees reports that as 350. The values are captured
    /// before the third finger lands, then compared after it has been dragged across the screen.
    /// </summary>
    [Fact]
    public void Turning_by_30_pixels_of_upper_finger_offset_reads_back_350_degrees_and_a_third_finger_changes_nothing()
    {
        var sticker = _e.AddSticker();
        _e.Finger(0, new Vector2(10, 50), true);
        _e.T.Step();
        _e.Finger(1, new Vector2(0, -50), true);
        _e.T.Step();
        _e.Move(0, new Vector2(40, 50));
        _e.T.Step();
        var angle = MenuItemController.ZAngleDegrees(sticker.LocalRotation);
        var (position, size) = (sticker.LocalPosition, Size(sticker));

        _e.T.Scene.Input.SetPointer(2, EditorScene.Px(-300, -300), true);
        _e.T.Step();
        _e.T.Scene.Input.MovePointer(2, EditorScene.Px(200, 300));
        _e.T.Step();

        Assert.Equal(350f, angle, 3);
        Assert.Equal(350f, MenuItemController.ZAngleDegrees(sticker.LocalRotation), 3);
        Assert.Equal(position, sticker.LocalPosition);
        Assert.Equal(size, Size(sticker));
    }

    [Fact]
    public void The_delete_control_plays_the_trash_sound_twice_with_a_selection_and_once_without()
    {
        _e.Sounds.trash = new AudioClip("trash", [], 44100);
        var sticker = _e.AddSticker();
        // With a selection the sound is played twice, without one only once more, so the running
        // count goes from 2 to 3. The deleted sticker leaves the container and turns inactive but
        // is not yet destroyed.
        _e.Items.DeleteObject();
        _e.T.Step();
        Assert.Empty(_e.Stickers.Children);
        Assert.False(sticker.ActiveInHierarchy);
        Assert.Equal(2, _e.T.Audio.Played.Count(p => p.Clip == "trash"));

        _e.Items.DeleteObject();
        Assert.Equal(3, _e.T.Audio.Played.Count(p => p.Clip == "trash"));

        // Kept for Undo while the screen is open; gone for good once it closes.
        _e.Edit.DoneButtonDown();
        Assert.True(sticker.IsDestroyed);
    }

    [Fact]
    public void A_sticker_dragged_onto_the_trash_can_is_deleted_with_the_trash_sound()
    {
        var sticker = _e.AddSticker();
        var trash = _e.Items.trashCan;
        _e.Finger(0, new Vector2(10, 0), true);
        _e.T.Step();
        // Ten pixels pass the drag limit, and the trash can must be active by then. Only
        // afterwards is the pointer taken to the can's own position.
        _e.Move(0, new Vector2(20, 0));
        _e.T.Step();
        Assert.True(trash.ActiveSelf);
        _e.Move(0, new Vector2(trash.LocalPosition.X, trash.LocalPosition.Y));
        _e.T.Step(2);

        Assert.Empty(_e.Stickers.Children);
        Assert.False(sticker.ActiveInHierarchy);
        Assert.Contains(("trash", 0.5f), _e.T.Audio.Played);
    }

    /// <summary>
    /// Depth falls by one for each sticker already there, giving 0, -1 and -2, so a later sticker
    /// lies in front. Names may repeat, so they do not identify a sticker.
    /// </summary>
    [Fact]
    public void Catalogue_clicks_stack_new_stickers_one_depth_step_nearer()
    {
        _e.T.Click("cat");
        _e.T.Click("cat");
        _e.T.Click("frog");
        Assert.Equal(["cat", "cat", "frog"], _e.Stickers.Children.Select(c => c.Name));
        Assert.Equal([0f, -1f, -2f], _e.Stickers.Children.Select(c => c.LocalPosition.Z));
        Assert.All(_e.Stickers.Children, c => Assert.Equal(Vector2.Zero, new Vector2(c.LocalPosition.X, c.LocalPosition.Y)));
    }
}
