/*
 * Walks through the settings page by clicking its controls by name, on an app scene with a fake
 * camera chooser. Opening the page pauses the scene and closing it resumes the scene, while each
 * click in between must reach the permission store or the chooser.
 */
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Platform;

public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly Chooser _cameras = new();

    public SettingsPanelTests()
    {
        // Registered before the app scene is built, so that the scene finds this chooser when it
        // starts.
        _t.Scene.Services.Register<ICameraChooser>(_cameras);
        _t.WithAppScene().Step();
    }

    public void Dispose() => _t.Dispose();

    private sealed class Chooser : ICameraChooser
    {
        public string Current { get; private set; } = "desk";
        public IReadOnlyList<(string Name, string Label)> Choices { get; } = [("webcam", "Webcam"), ("desk", "Virtual desk")];
        public string Describe() => "In use: " + Current;

        /// <summary>
        /// Null means the camera was switched; a text is the reason for a refusal, and Current then
        /// stays as it was.
        /// </summary>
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
        // The same control turns the permission on and off, so the second click must undo the
        // first.
        _t.Click("ToggleMicrophone");
        Assert.False(system.IsGranted(PermissionNames.RecordAudio));

        _t.Click("UseCameraWebcam");
        // The chooser refuses the webcam, and its reason has to reach the text on the page.
        Assert.Contains("No webcam could be opened.", _t.Scene.Find("Camera")!.GetComponent<Lumawisp.Engine.UiText>()!.Text, StringComparison.Ordinal);

        _t.Click("CloseSettings");
        _t.Step();
        Assert.False(_t.Scene.IsPaused);
    }
}
