/*
 * Checks how permissions are asked for, remembered and explained. Most tests use scripted
 * permissions, which record what was asked and let a test grant the camera midway; the last two
 * use the desktop's own SystemPermissions with its prompt. That a permission was once asked for is
 * kept in the preferences, which is how a second attempt knows to show an error instead of a
 * prompt. The camera is checked again on each return to the foreground, so those tests pause and
 * resume the scene.
 */
using Lumawisp.App;
using Lumawisp.Device;
using Lumawisp.Platform;
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class PermissionServiceTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>The storage check a recording makes before it starts.</summary>
    private bool MayRecord()
    {
        // The order matters: a granted permission ends the check, and the prompt is requested only
        // if it was never asked for before. The call that asks returns false as well, so the
        // caller has to try again.
        var service = _t.App.PermissionService;
        if (service.IsStorageAuthorized()) return true;
        if (service.HasAskedForStoragePermission()) service.ShowStorageError();
        else service.RequestStoragePermission();
        return false;
    }

    [Fact]
    public void The_first_attempt_prompts_and_remembers_the_second_shows_the_error_and_no_prompt()
    {
        _t.WithScriptedPermissions(PermissionNames.Camera).WithAppScene().Step();
        // The instructions opened at start-up are closed at once, so that an open modal further
        // down can only be the storage error.
        _t.App.ErrorModal.screenFade.CloseScreen(true);

        Assert.False(MayRecord());
        Assert.Equal([PermissionNames.GalleryWrite], _t.Permissions.Asked);
        // The request itself writes the mark, which turns the second attempt into an error.
        Assert.Equal("YES", _t.Prefs.GetString(PermissionService.STORAGE_PERMISSION));
        Assert.False(_t.App.ErrorModal.screenFade.isOpen);

        Assert.False(MayRecord());
        Assert.Single(_t.Permissions.Asked);
        Assert.True(_t.App.ErrorModal.screenFade.isOpen);
        Assert.Equal("To record video go to settings and enable storage permission", _t.App.ErrorModal.largeDescription.Text);
        // For this error the button opens the settings page, which the scripted permissions count.
        _t.Click("CloseModal");
        Assert.Equal(1, _t.Permissions.SettingsOpened);
    }

    [Fact]
    public void With_the_storage_permission_nothing_is_asked_or_written()
    {
        _t.WithScriptedPermissions(PermissionNames.Camera, PermissionNames.GalleryWrite).WithAppScene().Step();
        Assert.True(MayRecord());
        Assert.Empty(_t.Permissions.Asked);
        Assert.False(_t.Prefs.HasKey(PermissionService.STORAGE_PERMISSION));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Returning_to_the_foreground_shows_the_camera_error_only_without_the_camera(bool camera, bool errorShown)
    {
        _t.WithScriptedPermissions(camera ? [PermissionNames.Camera] : []).WithAppScene().Step();
        // Turns the pending instructions off. They share the modal with the camera error and would
        // otherwise open on the return when the camera works.
        _t.App.MenuController.showInstructions = false;
        _t.App.ErrorModal.screenFade.CloseScreen(true);

        _t.Scene.SetHostPaused(true);
        _t.Step();
        _t.Scene.SetHostPaused(false);
        _t.Step();

        Assert.Equal(errorShown, _t.App.ErrorModal.screenFade.isOpen);
        if (errorShown) Assert.Equal("To use this app go to settings and enable camera permission", _t.App.ErrorModal.largeDescription.Text);
    }

    [Fact]
    public void Coming_back_with_the_camera_working_closes_the_camera_error()
    {
        _t.WithScriptedPermissions().WithAppScene().Step();
        _t.App.MenuController.showInstructions = false;
        _t.Scene.SetHostPaused(true);
        _t.Step();
        _t.Scene.SetHostPaused(false);
        _t.Step();
        Assert.True(_t.App.ErrorModal.screenFade.isOpen);

        // The grant comes while the error is showing; the next return to the foreground finds the
        // camera and closes the modal without a click.
        _t.Permissions.Granted.Add(PermissionNames.Camera);
        _t.Scene.SetHostPaused(true);
        _t.Step();
        _t.Scene.SetHostPaused(false);
        _t.Step();
        Assert.False(_t.App.ErrorModal.screenFade.isOpen);
    }

    [Fact]
    public void The_desktop_prompt_sends_the_app_to_the_background_and_stores_the_answer()
    {
        _t.WithAppScene().Step();
        var system = _t.Scene.Services.Get<SystemPermissions>();
        // Null means not answered yet, so the check for true below also proves that the callback
        // ran.
        bool? answer = null;
        system.Request(PermissionNames.RecordAudio, a => answer = a);
        _t.Step();
        // The prompt pauses the scene while it is up, and the answer resumes it.
        Assert.True(_t.Scene.IsPaused);
        Assert.Equal("Allow Lumawisp to record audio?", _t.Scene.Find("Question")!.GetComponent<Lumawisp.Engine.UiText>()!.Text);

        _t.Click("AllowPermission");
        _t.Step();

        Assert.True(answer);
        Assert.False(_t.Scene.IsPaused);
        Assert.True(system.IsGranted(PermissionNames.RecordAudio));
        // The stored answer settles the second request, so the prompt's node stays inactive.
        system.Request(PermissionNames.RecordAudio, a => answer = a);
        Assert.False(_t.Scene.Find("PermissionPrompt")!.ActiveSelf);
    }

    [Fact]
    public void A_microphone_refused_at_its_prompt_is_told_once_before_the_instructions_and_not_again_at_the_next_start()
    {
        // One store serves both scenes, so the second start knows the refusal given in the first.
        var store = new PermissionStore(new Lumawisp.Engine.Preferences());
        // Plays one start of the app, denies the prompt if it appears, and returns the microphone
        // message or null if there was none. Either way the instructions must be the modal left
        // showing at the end.
        string? Refusal(TestScene t)
        {
            t.Scene.Services.Register<IMicrophone>(new TestMicrophone());
            t.Scene.Services.Register(new SystemPermissions(store) { CameraAllowed = true });
            t.WithAppScene().Step(2);
            if (t.Scene.Find("PermissionPrompt")!.ActiveSelf) t.Click("DenyPermission");
            t.Step(2);
            // The word on the microphone answers the refusal; the instructions wait behind it.
            var told = t.App.ErrorModal.largeTitle.Text == "Microphone off" ? t.App.ErrorModal.largeDescription.Text : null;
            if (told != null)
            {
                t.Click("CloseModal");
                t.Step(2);
            }
            Assert.Equal("Instructions", t.App.ErrorModal.largeTitle.Text);
            return told;
        }

        var told = Refusal(_t);
        Assert.NotNull(told);
        Assert.Contains("talking faces need the microphone", told, StringComparison.Ordinal);
        Assert.Contains("settings", told, StringComparison.Ordinal);
        _t.Scene.UnloadAll();

        using var next = new TestScene();
        // The stored refusal means no message this time: the instructions come up directly and the
        // result is null.
        Assert.Null(Refusal(next));
    }
}
