/*
 * Tests ScreenFade on bare nodes, without the app. Opening and closing set its state and the input
 * flags of the opacity group beside it within the call, while the opacity itself moves towards 1
 * or 0 as frames are stepped, unless an immediate close is asked for.
 */
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class ScreenFadeTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Both components are added inside one Build call, and defaultOff is set in the AddComponent
    /// callback, so that the fade starts with its value.
    /// </summary>
    private (ScreenFade Fade, OpacityGroup Group) Section(bool defaultOff, float alpha)
    {
        return _t.Scene.Build(() =>
        {
            var node = _t.Scene.CreateNode("Section");
            var group = node.AddComponent(new OpacityGroup { Alpha = alpha });
            var fade = node.AddComponent<ScreenFade>(f => f.defaultOff = defaultOff);
            return (fade, group);
        });
    }

    [Fact]
    public void Close_immediately_sets_the_opacity_to_zero_in_the_call()
    {
        var (fade, group) = Section(defaultOff: false, alpha: 1);
        fade.CloseScreen(true);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksInput);
        Assert.False(fade.IsOpen());
    }

    [Fact]
    public void Close_then_open_in_one_frame_stays_open_and_fades_up_from_the_current_opacity()
    {
        var (fade, group) = Section(defaultOff: false, alpha: 0.4f);
        fade.CloseScreen(false);
        fade.OpenScreen();
        // Neither call moves the opacity; the fade goes on from where it stood, so there is no
        // jump.
        Assert.Equal(0.4f, group.Alpha);

        _t.Step(dt: 1f / 60f);

        Assert.True(fade.isOpen);
        Assert.True(fade.IsOpen());
        Assert.True(group.Interactable && group.BlocksInput);
        // A frame of 1/60 s covers a sixth of the remaining way: 0.4 + 0.6 / 6 = 0.5.
        Assert.Equal(0.4f + 0.6f / 6f, group.Alpha, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_default_off_section_takes_no_input_from_its_first_frame_whatever_its_opacity(float alpha)
    {
        var (fade, group) = Section(defaultOff: true, alpha);
        Assert.False(fade.isOpen);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksInput);
        // No frame has been stepped, so the starting opacity is untouched although input is
        // already off.
        Assert.Equal(alpha, group.Alpha);
    }

    /// <summary>
    /// The step grows with the frame time: a sixth of the way in 1/60 s is a rate of 10 per second,
    /// which makes 0.2 s a factor of 2. The exact result shows that the step is capped at the
    /// target and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 1f)]
    [InlineData(true, 0.7f, 0f)]
    public void A_frame_of_a_fifth_of_a_second_reaches_the_target_in_one_step(bool defaultOff, float start, float expected)
    {
        var (_, group) = Section(defaultOff, start);
        _t.Step(dt: 0.2f);
        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void A_section_without_an_opacity_group_only_records_its_state()
    {
        // With no group on the node, closing and stepping must still work.
        var fade = _t.Scene.CreateNode("Bare").AddComponent<ScreenFade>();
        fade.CloseScreen(true);
        _t.Step();
        Assert.False(fade.isOpen);
        Assert.False(fade.IsOpen());
    }
}
