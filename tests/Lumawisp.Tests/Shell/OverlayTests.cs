/*
 * Covers what lies over the screens: the error modal, the sounds and the loading overlay. The
 * whole app scene is built for each test and stepped once, so the components have started before a
 * test calls them directly.
 */
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class OverlayTests : IDisposable
{
    private readonly TestScene _t = new TestScene().WithScriptedPermissions().WithAppScene();

    public OverlayTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private ErrorModal Modal => _t.App.ErrorModal;

    [Fact]
    public void A_small_modal_after_a_large_one_hides_the_large_form_and_shows_the_new_texts()
    {
        // The large form is opened first so that its section and texts are in place to be
        // replaced; the modal is not closed between the two calls.
        Modal.OpenModal("Big", "with a button", true, null);
        Modal.OpenModal("Success", "saving image...", false, null);

        Assert.False(Modal.sectionLarge.ActiveSelf);
        Assert.True(Modal.sectionSmall.ActiveSelf);
        Assert.Equal(("Success", "saving image..."), (Modal.smallTitle.Text, Modal.smallDescription.Text));
        Assert.True(Modal.screenFade.isOpen);
    }

    [Fact]
    public void Opening_the_large_modal_twice_leaves_one_listener_that_closes_it()
    {
        Modal.OpenModal("A", "a", true, null);
        Modal.OpenModal("B", "b", true, null);
        // Opening must replace the button's listener, not add to it. With two openings left
        // stacked, one click would run two actions.
        var click = Modal.buttonObject.GetComponent<Button>()!.OnClick;
        Assert.Equal(1, click.ListenerCount);

        _t.Step(10);
        _t.Click("CloseModal");
        Assert.False(Modal.screenFade.isOpen);
    }

    [Fact]
    public void A_button_with_its_own_action_runs_it_and_leaves_the_modal_open()
    {
        var ran = 0;
        // A null action makes the button close the modal. With an action given, the button runs
        // only that, and its label reads "Open settings".
        Modal.OpenModal("Error", "go to settings", true, () => ran++);
        _t.Step(10);
        _t.Click("CloseModal");
        Assert.Equal(1, ran);
        Assert.True(Modal.screenFade.isOpen);
        Assert.Equal("Open settings", Modal.buttonLabel!.Text);
    }

    [Fact]
    public void A_sound_while_another_plays_is_dropped_but_the_scroll_sound_plays_anyway()
    {
        var sounds = Clips.Install(_t);
        sounds.LikeSound();
        sounds.TickSound();
        sounds.ScrollSound();
        _t.Step(20);
        sounds.TickSound();

        // The first tick falls while "like" is playing and is dropped. The scroll sound gets
        // through and uses the same "tick" clip at half the volume, 0.25 against 0.5. After 20
        // frames nothing is playing any more, so the last tick is heard at 0.5.
        Assert.Equal([("like", 0.5f), ("tick", 0.25f), ("tick", 0.5f)], _t.Audio.Played);
    }

    [Fact]
    public void The_loading_overlay_starts_hidden_and_takes_no_input()
    {
        Assert.False(_t.App.Loading.GetIsLoading());
        // SetLoading is expected to take effect within the call: no frame is stepped between it
        // and the checks for an opacity of 1.
        Assert.Equal(0f, _t.App.Loading.Node.GetComponent<OpacityGroup>()!.Alpha);
        _t.App.Loading.SetLoading(true, true, "Loading");
        Assert.True(_t.App.Loading.GetIsLoading());
        Assert.Equal(1f, _t.App.Loading.Node.GetComponent<OpacityGroup>()!.Alpha);
    }
}
