using Lumawisp.Device;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Device;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly Chooser _cameras = new();

    public SettingsPanelTests()
    {
        _t.Scene.Services.Register<ICameraChooser>(_cameras);
        _t.WithAppScene().Step();
    }

    public void Dispose() => _t.Dispose();

    private sealed class Chooser : ICameraChooser
    {
        public string Current { get; private set; } = "desk";
        public IReadOnlyList<(string Name, string Label)> Choices { get; } = [("webcam", "Webcam"), ("desk", "Virtual desk")];
        public string Describe() => "In use: " + Current;
        public string? Problem => null;
        public string? FieldOfView => null;

        public void SwitchLens()
        {
        }
        string? ICameraChooser.Current => Current;

        public string? Choose(string name)
        {
            if (name == "webcam") return "No webcam could be opened.";
            Current = name;
            return null;
        }
    }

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
}
