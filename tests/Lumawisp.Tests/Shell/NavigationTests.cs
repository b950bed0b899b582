/*
 * Follows the user between the app's screens: the start-up instructions, the camera error that can
 * delay them, the add screen and the list. The tests move the app to the background and back by
 * pausing and resuming the scene with a frame after each change, since the modals react to that
 * return. MenuController.showInstructions is the pending flag: it stays true until the
 * instructions have really been shown. Sounds are checked through the clips the test audio
 * records.
 */
using Lumawisp.App;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class NavigationTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private MenuController Menu => _t.App.MenuController;

    [Fact]
    public void With_the_camera_the_instructions_appear_at_start_up_and_once_per_run()
    {
        _t.WithScriptedPermissions(PermissionNames.Camera).WithAppScene().Step();
        Assert.True(_t.App.ErrorModal.screenFade.isOpen);
        Assert.Equal("Instructions", _t.App.ErrorModal.largeTitle.Text);
        Assert.Equal("Click the '+' button down below to add an image to track.", _t.App.ErrorModal.largeDescription.Text);

        // After the close, a trip to the background and back must not bring the instructions up
        // again.
        _t.App.ErrorModal.CloseModal();
        _t.Scene.SetHostPaused(true);
        _t.Step();
        _t.Scene.SetHostPaused(false);
        _t.Step();
        Assert.False(_t.App.ErrorModal.screenFade.isOpen);
    }

    /// <summary>
    /// One full round trip; the frame after each change lets the app handle it before the next one.
    /// </summary>
    private void BackgroundAndBack()
    {
        _t.Scene.SetHostPaused(true);
        _t.Step();
        _t.Scene.SetHostPaused(false);
        _t.Step();
    }

    /// <summary>
    /// Regression: the first foreground report spent the instructions under the camera error, so a
    /// user who then got the camera working never saw them.
    /// </summary>
    [Theory]
    [InlineData("the host reports the foreground at start", true)]
    [InlineData("the first return to the foreground", false)]
    public void Without_the_camera_the_instructions_wait_until_the_camera_works(string cameraErrorAt, bool reportAtStart)
    {
        _t.WithScriptedPermissions().WithAppScene();
        // The two cases differ in when the camera error first appears: in the first frame if the
        // host reports the foreground at start, otherwise only after the first trip to the
        // background.
        if (reportAtStart) _t.Scene.ReportForegroundAtStart();
        _t.Step();
        if (!reportAtStart)
        {
            Assert.False(_t.App.ErrorModal.screenFade.isOpen);
            BackgroundAndBack();
        }
        var modal = _t.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen, cameraErrorAt);
        Assert.Equal("To use this app go to settings and enable camera permission", modal.largeDescription.Text);
        // The error uses the same modal as the instructions, so the flag must still be pending
        // here, and again after the second return below.
        Assert.True(Menu.showInstructions);

        BackgroundAndBack();
        Assert.Equal("To use this app go to settings and enable camera permission", modal.largeDescription.Text);
        Assert.True(Menu.showInstructions);

        // The settings page sends the app to the background; the user picks a camera that works.
        _t.Scene.RequestPause(true);
        _t.Step();
        // The camera is granted while the app is paused, so the resume that follows is the first
        // to find it working.
        _t.Permissions.Granted.Add(PermissionNames.Camera);
        _t.Scene.RequestPause(false);
        _t.Step();
        Assert.True(modal.screenFade.isOpen);
        // The modal was never closed in between: its texts change from the camera error to the
        // instructions, and only then is the flag spent.
        Assert.Equal(("Instructions", "Click the '+' button down below to add an image to track."), (modal.largeTitle.Text, modal.largeDescription.Text));
        Assert.False(Menu.showInstructions);

        _t.Step(10);
        _t.Click("CloseModal");
        // With the instructions closed and the flag spent, another return opens nothing.
        BackgroundAndBack();
        _t.Step(10);
        Assert.False(modal.screenFade.isOpen);
    }

    [Fact]
    public void With_the_camera_and_a_foreground_report_at_start_the_instructions_open_once()
    {
        _t.WithScriptedPermissions(PermissionNames.Camera).WithAppScene();
        // Start-up and the foreground report could both open the instructions; the cleared flag
        // shows that they have been used up after one frame.
        _t.Scene.ReportForegroundAtStart();
        _t.Step();
        Assert.Equal("Instructions", _t.App.ErrorModal.largeTitle.Text);
        Assert.False(Menu.showInstructions);
    }

    [Fact]
    public void The_add_control_swaps_the_record_screen_for_the_add_screen_and_back()
    {
        _t.WithScriptedPermissions().WithAppScene().Step();
        // The clips are installed after start-up, so that the screen changes below have sounds to
        // play.
        var sounds = Clips.Install(_t);
        _t.Click("OpenAddScreen");
        Assert.False(Menu.recordScreen.isOpen);
        Assert.True(Menu.addTargetScreen.isOpen);
        Assert.Equal("like", _t.Audio.Played[^1].Clip);

        _t.Step(30);
        _t.Click("CloseAddScreen");
        Assert.True(Menu.recordScreen.isOpen);
        Assert.False(Menu.addTargetScreen.isOpen);
        Assert.Equal("tick", _t.Audio.Played[^1].Clip);

        _t.Step(5);
        // The trash sound is still playing when the add screen opens, so the opening's own "like"
        // is dropped and "trash" stays the last clip played.
        sounds.TrashSound();
        Menu.OpenAddScreen();
        Assert.True(Menu.addTargetScreen.isOpen);
        Assert.Equal("trash", _t.Audio.Played[^1].Clip);
    }

    [Fact]
    public void Esc_on_the_add_screen_closes_it_like_its_close_control_and_then_does_nothing_more()
    {
        _t.WithScriptedPermissions().WithAppScene().Step();
        Clips.Install(_t);
        _t.Click("OpenAddScreen");
        _t.Step(30);

        _t.Scene.Input.TapKey("Escape");
        _t.Step();
        Assert.True(Menu.recordScreen.isOpen);
        Assert.False(Menu.addTargetScreen.isOpen);
        Assert.Equal("tick", _t.Audio.Played[^1].Clip);

        _t.Step(30);
        // The count is taken once the screen is closed. An Escape that ran the close again would
        // add another "tick" to it.
        var played = _t.Audio.Played.Count;
        _t.Scene.Input.TapKey("Escape");
        _t.Step();
        Assert.True(Menu.recordScreen.isOpen);
        Assert.Equal(played, _t.Audio.Played.Count);
    }

    [Fact]
    public void The_list_opens_over_the_record_screen_and_close_all_closes_every_section()
    {
        _t.WithScriptedPermissions().WithAppScene().Step();
        _t.Click("OpenList");
        Assert.True(Menu.listTargetScreen.isOpen);
        // Unlike the add screen, the list does not close the record screen beneath it.
        Assert.True(Menu.recordScreen.isOpen);

        Menu.CloseAllSections();
        // The check runs over every ScreenFade in the scene, the record screen included, and not
        // just over the sections opened here.
        Assert.All(_t.Scene.FindAll<ScreenFade>(), s => Assert.False(s.isOpen));
    }

    [Fact]
    public void The_add_screen_shows_the_error_hint_exactly_while_something_is_tracked()
    {
        // The record and the photo file it names are written before the app starts, so that
        // start-up finds a stored target. Registration takes some frames, hence the wait for the
        // tracker.
        _t.WriteFile("storage.txt", Records.Json(Records.Target(0)));
        _t.WriteFile(Records.Target(0).targetFileName, "x");
        _t.WithScriptedPermissions().WithAppScene();
        _t.StepUntil("registered", () => _t.Tracker.Registered.Count == 1);
        Menu.OpenAddScreen();
        _t.Step();
        var add = Menu.addTargetScreen;
        // Exactly one of the two sections may be active at a time, so each check tests both: good
        // with nothing in sight, error while the target is seen, good again once it is lost.
        Assert.True(add.sectionGood.ActiveSelf && !add.sectionError.ActiveSelf);

        _t.Tracker.See(_t.Tracker.Registered[0]);
        _t.Step();
        Assert.True(!add.sectionGood.ActiveSelf && add.sectionError.ActiveSelf);

        _t.Tracker.LoseSight(_t.Tracker.Registered[0]);
        _t.Step();
        Assert.True(add.sectionGood.ActiveSelf && !add.sectionError.ActiveSelf);
    }
}
