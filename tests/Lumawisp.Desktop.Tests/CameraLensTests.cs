using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Engine;
using Lumawisp.Tracking.Samples;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A real camera's lens set in the settings, in the app run in this process: the AR view and the
/// tracker see as wide as it says at once, and each camera keeps its own lens at the next start.
/// Picture files stand in for two webcams; the desk, drawn through its own lens, has none to set.
/// </summary>
public sealed class CameraLensTests : IDisposable
{
    private const string SwitchLens = "wait 5\ntap CloseModal\ntap DismissHint\ntap OpenSettings\nwait 3\ntap SwitchLens\nwait 2";

    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-lens-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lens_set_in_the_settings_places_content_at_once_and_is_remembered_for_that_camera_only()
    {
        var pictures = SamplePictures.WriteAll(_dir, 2);
        var folders = HeadlessApp.FoldersIn(_dir);
        AppOptions Camera(int n) => new() { Camera = "file:" + pictures[n], Mic = "none" };

        double normal, wide, started;
        using (var app = new HeadlessApp(folders, Camera(0)))
        {
            app.Step(3);
            started = Fx(app);
            app.Play(SwitchLens);
            normal = Fx(app);
            Assert.Contains("Field of view: normal lens, 60 degrees across", app.Scene.Find("Camera")!.RequireComponent<UiText>().Text, StringComparison.Ordinal);
            app.Play("tap SwitchLens\nwait 2");
            wide = Fx(app);
        }

        using var picture = SamplePictures.Create(0);
        var width = picture.Width;
        Assert.Equal(width / 2.0 / Math.Tan(Math.PI / 6), normal, 6);
        Assert.Equal(width / 2.0, wide, 6);
        Assert.NotEqual(started, normal, 3);

        using (var again = new HeadlessApp(folders, Camera(0)))
        {
            again.Step(3);
            Assert.Equal(wide, Fx(again), 6);
        }

        using (var other = new HeadlessApp(folders, Camera(1)))
        {
            other.Step(3);
            Assert.Equal(started, Fx(other), 6);
        }
    }

    [Fact]
    public void The_desk_has_no_lens_to_set()
    {
        using var app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), HeadlessApp.Desk());
        app.Play("wait 5\ntap CloseModal\ntap DismissHint\ntap OpenSettings\nwait 3");

        Assert.False(app.Scene.Find("SwitchLens")!.ActiveInHierarchy);
        Assert.DoesNotContain("Field of view", app.Scene.Find("Camera")!.RequireComponent<UiText>().Text, StringComparison.Ordinal);
    }

    private static double Fx(HeadlessApp app) => app.Scene.FindAll<CameraView>().Single().Intrinsics!.Value.Fx;
}
