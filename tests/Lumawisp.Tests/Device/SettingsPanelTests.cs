/*
 * Exercises the settings page, which opens through the gallery service and pauses the scene while
 * it is shown. Permission states come from the system's permission store, and camera states from a
 * test chooser that can be told its camera is lost. The tests tap named controls, step frames and
 * read texts, colours and positions from the scene. The layout tests open the page in low and
 * upright windows and ask the tap finder which controls can be reached.
 */
using System.Numerics;
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Device;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly TestCameraChooser _cameras = new();

    public SettingsPanelTests()
    {
        // The chooser has to be registered before the app scene is built, so that the page finds
        // this one.
        _t.Scene.Services.Register<ICameraChooser>(_cameras);
        _t.WithAppScene().Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A paused scene stands for the app being in the background, and closing the page resumes it.
    /// The microphone is tapped twice, to check that the switch goes both ways.
    /// </summary>
    [Fact]
    public void The_settings_page_switches_permissions_and_cameras_and_sends_the_app_to_the_background()
    {
        var system = _t.Scene.Services.Get<SystemPermissions>();
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step();
        Assert.True(_t.Scene.IsPaused);

        _t.Click("ToggleMicrophone");
        Assert.True(system.IsGranted(PermissionNames.RecordAudio));
        _t.Click("ToggleMicrophone");
        Assert.False(system.IsGranted(PermissionNames.RecordAudio));

        _t.Click("UseCameraWebcam");
        Assert.Contains("No webcam could be opened.", _t.Scene.Find("Camera")!.GetComponent<Lumawisp.Engine.UiText>()!.Text, StringComparison.Ordinal);

        _t.Click("CloseSettings");
        _t.Step();
        Assert.False(_t.Scene.IsPaused);
    }

    /// <summary>
    /// The same text component is read throughout, so the page has to refresh it while open. The
    /// reason is given without a full stop and shown with one: "It was unplugged" becomes "Lost:
    /// desk. It was unplugged."
    /// </summary>
    [Fact]
    public void A_camera_lost_or_back_while_the_page_is_open_is_named_so_at_once()
    {
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step();
        var text = _t.Scene.Find("Camera")!.RequireComponent<UiText>();
        Assert.Equal("In use: desk", text.Text);

        _cameras.Lost = "It was unplugged";
        _t.Step();
        Assert.Equal("Lost: desk. It was unplugged.", text.Text);
        _cameras.Lost = null;
        _t.Step();
        Assert.Equal("In use: desk", text.Text);
    }

    /// <summary>
    /// The colours are compared with each other and not with fixed values, so a new palette doesn't
    /// break the test. Desk is in use from the start, and tapping the webcam fails, which must
    /// leave both colours unchanged.
    /// </summary>
    [Fact]
    public void The_button_of_the_camera_in_use_stands_out()
    {
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step();
        var desk = _t.Scene.Find("UseCameraDesk")!.RequireComponent<Lumawisp.Engine.UiImage>().Color;
        var webcam = _t.Scene.Find("UseCameraWebcam")!.RequireComponent<Lumawisp.Engine.UiImage>().Color;
        Assert.NotEqual(desk, webcam);

        // A camera that does not open leaves the one in use as it was.
        _t.Click("UseCameraWebcam");
        Assert.Equal(desk, _t.Scene.Find("UseCameraDesk")!.RequireComponent<Lumawisp.Engine.UiImage>().Color);
        Assert.Equal(webcam, _t.Scene.Find("UseCameraWebcam")!.RequireComponent<Lumawisp.Engine.UiImage>().Color);
    }

    [Fact]
    public void Each_answer_shows_in_a_colour_of_its_own_and_the_storage_row_is_named_as_its_refusal_names_it()
    {
        // The microphone is left unset while write is granted and read denied, which gives one row
        // for each of the three answers. The store is filled before the page opens.
        var system = _t.Scene.Services.Get<SystemPermissions>();
        system.Store.Set(PermissionNames.GalleryWrite, PermissionState.Granted);
        system.Store.Set(PermissionNames.GalleryRead, PermissionState.Denied);
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step();

        string[] rows = ["PermissionMicrophone", "PermissionStorage", "PermissionOpenpictures"];
        var states = rows.Select(row => _t.Scene.Find(row)!.Find("State")!.RequireComponent<Lumawisp.Engine.UiText>()).ToList();
        Assert.Equal(["Not asked yet", "Allowed", "Not allowed"], states.Select(s => s.Text));
        Assert.Equal(3, states.Select(s => s.Color).Distinct().Count());
        // The refusal says "To record video go to settings and enable storage permission".
        Assert.Equal("Storage", _t.Scene.Find("PermissionStorage")!.Find("Name")!.RequireComponent<Lumawisp.Engine.UiText>().Text);
    }

    /// <summary>
    /// Each window is too low for the whole page, so the last rows start out of reach. The test
    /// scrolls to the end by wheel or by drag, checks the rows and the bar there, then closes and
    /// reopens the page.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, true)]
    [InlineData(360, 360, false)]
    public void In_a_low_window_the_rows_scroll_by_wheel_or_drag_to_the_last_one_under_a_close_button_always_in_view(int w, int h, bool wheel)
    {
        _t.Scene.Screen = new ScreenInfo(w, h);
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step(5);
        var view = _t.Scene.Find("SettingsScroll")!.RequireComponent<UiRect>();
        // A Problem that isn't null means that the control can't be tapped where it is; null means
        // that it can.
        Assert.NotNull(TapFinder.Find(_t.Scene, "UseCameraDesk").Problem);
        Assert.Null(TapFinder.Find(_t.Scene, "CloseSettings").Problem);
        // The bar beside the rows tells that more lies below.
        var bar = _t.Scene.Find("SettingsScrollBar")!.RequireComponent<UiRect>();
        Assert.True(bar.Node.ActiveInHierarchy);
        // Half the view's height is its top edge measured from its centre. With a view 400 high
        // and the bar's top at 195, the gap is 200 - 195 = 5, within the 20 allowed.
        Assert.InRange(view.Size.Y / 2 - Top(bar), 0, 20);

        var at = view.ScreenCentre;
        // Twenty rounds are meant to overshoot, so that the rows end against their lower limit in
        // each window size.
        for (var i = 0; i < 20; i++)
        {
            if (wheel)
            {
                _t.Scene.Input.MovePointer(0, at);
                _t.Scene.Input.AddScroll(-1);
                _t.Step();
            }
            else
            {
                // A finger pushes the rows up, as on a phone.
                _t.Scene.Input.SetPointer(0, at, true);
                _t.Step();
                // The finger moves 60 in six steps with a frame after each, then lifts where it
                // stopped, so the release adds no jump of its own.
                for (var dy = 10; dy <= 60; dy += 10)
                {
                    _t.Scene.Input.MovePointer(0, at + new Vector2(0, dy));
                    _t.Step();
                }
                _t.Scene.Input.SetPointer(0, at + new Vector2(0, 60), false);
                _t.Step();
            }
        }
        // Gives the rows time to come to rest before positions are measured.
        _t.Step(30);

        // The last row shows whole, inside the window; the close button is still there to tap.
        var hint = _t.Scene.Find("CameraHint")!.RequireComponent<UiRect>();
        // Measures the lower edge of the last row on the screen: it may not lie below the view's
        // lower edge, with half a pixel for rounding, nor above the window.
        Assert.InRange(hint.LocalToScreen(new Vector2(0, -hint.Size.Y / 2)).Y, view.LocalToScreen(new Vector2(0, -view.Size.Y / 2)).Y - 0.5f, h);
        // Top less the bar's height is its lower edge. With the view 400 high and that edge at
        // -195, the sum is -195 + 200 = 5, so the bar has reached the bottom.
        Assert.InRange(Top(bar) - bar.Size.Y + view.Size.Y / 2, 0, 20);
        Assert.True(_t.Scene.IsPaused);
        _t.Click("UseCameraWebcam");
        Assert.Contains("No webcam could be opened.", _t.Scene.Find("Camera")!.RequireComponent<UiText>().Text, StringComparison.Ordinal);
        _t.Click("CloseSettings");
        _t.Step();
        Assert.False(_t.Scene.IsPaused);

        // Opened again, the page starts at its top.
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step(5);
        Assert.Null(TapFinder.Find(_t.Scene, "ToggleMicrophone").Problem);
        Assert.NotNull(TapFinder.Find(_t.Scene, "UseCameraDesk").Problem);
    }

    /// <summary>
    /// Counts from the middle of the bar: at position 150 with a height of 90, the top is 150 + 45
    /// = 195.
    /// </summary>
    private static float Top(UiRect bar) => bar.AnchoredPosition.Y + bar.Size.Y / 2;

    /// <summary>
    /// Keeps the scene's own screen size. The last camera button must be reachable without
    /// scrolling, and the bar is switched off, not just moved away.
    /// </summary>
    [Fact]
    public void In_an_upright_window_the_whole_page_fits_and_shows_no_scroll_bar()
    {
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step(5);
        Assert.False(_t.Scene.Find("SettingsScrollBar")!.ActiveSelf);
        Assert.Null(TapFinder.Find(_t.Scene, "UseCameraDesk").Problem);
    }
}
