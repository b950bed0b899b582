/*
 * Checks how input reported between frames shows up once Scene.Step has run: a pointer's pressed,
 * held and released states, a tapped key, and keys and text claimed by a focused text field. Each
 * test sets the input first, steps, and then reads it.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

public sealed class InputTests
{
    private readonly Scene _scene = new();

    [Fact]
    public void A_press_is_pressed_for_one_frame_held_while_down_and_released_once()
    {
        var seen = new List<(bool Pressed, bool Held, bool Released)>();
        void Frame()
        {
            _scene.Step(1f / 30f);
            var p = _scene.Input.Pointer(0);
            seen.Add((p.Pressed, p.Held, p.Released));
        }

        _scene.Input.SetPointer(0, new Vector2(5, 5), true);
        Frame();
        Frame();
        _scene.Input.SetPointer(0, new Vector2(5, 5), false);
        Frame();
        Frame();

        // One entry for each frame: the press, still down, the release, and idle.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_tap()
    {
        _scene.Input.SetPointer(0, Vector2.One, true);
        // Both changes arrive before a step. The first frame shows the press and the release is
        // put off to the second; otherwise the tap would be lost.
        _scene.Input.SetPointer(0, Vector2.One, false);
        _scene.Step(1f / 30f);
        Assert.True(_scene.Input.GetPointerDown(0));
        _scene.Step(1f / 30f);
        Assert.True(_scene.Input.GetPointerUp(0));
        Assert.Equal(0, _scene.Input.TouchCount);
    }

    [Fact]
    public void A_tapped_key_counts_as_pressed_in_the_next_frame_only()
    {
        _scene.Input.TapKey("Escape");
        _scene.Step(1f / 30f);
        // The key was tapped as "Escape" and is asked for as "escape": names match whatever their
        // case.
        Assert.True(_scene.Input.GetKeyDown("escape"));
        _scene.Step(1f / 30f);
        Assert.False(_scene.Input.GetKeyDown("Escape"));
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_its_keys_and_text_reach_it_alone_but_Escape_reaches_everyone()
    {
        // Focus belongs to an object and goes by identity, so a plain object can act as the field
        // and another new object gets nothing.
        var field = new object();
        _scene.Input.FocusText(field);
        _scene.Input.SetKey("W", true);
        _scene.Input.TapKey("Escape");
        _scene.Input.TypeText("w");
        _scene.Step(1f / 30f);

        Assert.Equal((false, false, true, ""), (_scene.Input.GetKey("W"), _scene.Input.GetKeyDown("W"), _scene.Input.GetKeyDown("Escape"), _scene.Input.TypedText));
        Assert.Equal((true, "w"), (_scene.Input.FieldKeyDown(field, "W"), _scene.Input.FieldText(field)));
        Assert.Equal((false, ""), (_scene.Input.FieldKeyDown(new object(), "W"), _scene.Input.FieldText(new object())));

        // Only the holder can give the focus up; a release by another object changes nothing and W
        // stays hidden.
        _scene.Input.ReleaseText(new object());
        Assert.False(_scene.Input.GetKey("W"));
        _scene.Input.ReleaseText(field);
        // W is still down, so it becomes visible to everyone as soon as the focus is released,
        // without another step.
        Assert.True(_scene.Input.GetKey("W"));
    }
}
