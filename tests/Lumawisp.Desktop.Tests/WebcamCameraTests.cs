/*
 * Starts the app in this process with a WebcamList read from folders under the test's own
 * temporary directory, so the machine's real webcams play no part. One test leaves that list empty
 * and checks what the log and the error window say. The other fills it with two named entries that
 * cannot be opened, then starts the app three times on the same folders, so what one start stores
 * can reach the next.
 */
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Tests;

/// <summary>A webcam that cannot be used, in the app run in this process, among the webcams of a sysfs folder of the test's own.</summary>
public sealed class WebcamCameraTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-webcam-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("webcam", "No webcam found")]
    [InlineData("webcam:2", "No webcam found")]
    public void A_missing_webcam_is_told_as_missing_never_as_a_permission(string camera, string reason)
    {
        // The folder exists but holds no entries, so both "webcam" and the numbered "webcam:2"
        // must end in the same message.
        var sysfs = Directory.CreateDirectory(Path.Join(_dir, "video4linux")).FullName;
        using var app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), new AppOptions { Camera = camera, Mic = "none" }, webcams: new WebcamList(sysfs, Path.Join(_dir, "dev")));
        app.Step(3);

        Assert.Contains($"CAMERA NOT OPENED: {reason}", app.Log);
        var modal = app.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen, "the user was not told");
        Assert.StartsWith(reason, modal.largeDescription.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("permission", modal.largeDescription.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_settings_list_the_webcams_and_the_camera_chosen_there_is_tried_first_at_the_next_start()
    {
        var sysfs = Directory.CreateDirectory(Path.Join(_dir, "video4linux")).FullName;
        // The gap between 0 and 2 shows that a choice takes its number from the node name, not
        // from its place in the list: video2 becomes "webcam:2".
        foreach (var (node, name) in new[] { ("video0", "Integrated Camera"), ("video2", "USB Camera") })
        {
            Directory.CreateDirectory(Path.Join(sysfs, node));
            File.WriteAllText(Path.Join(sysfs, node, "name"), name);
        }
        var webcams = new WebcamList(sysfs, Path.Join(_dir, "dev"));
        var folders = HeadlessApp.FoldersIn(_dir);

        using (var app = new HeadlessApp(folders, HeadlessApp.Desk(), webcams: webcams))
        {
            var cameras = app.Scene.Services.Get<Lumawisp.Platform.ICameraChooser>();
            Assert.Equal([("webcam:0", "Webcam 0"), ("webcam:2", "Webcam 2"), ("desk", "Virtual desk")], cameras.Choices);
            Assert.Equal("desk", cameras.Current);
            // The fake webcam cannot open: the desk stays in use and nothing is remembered.
            Assert.StartsWith("webcam 2 (\"USB Camera\")", cameras.Choose("webcam:2"), StringComparison.Ordinal);
            Assert.Equal("desk", cameras.Current);
            // Choose gives null when the camera is in use and the reason as text when it is not.
            Assert.Null(cameras.Choose("desk"));
        }

        using (var app = new HeadlessApp(folders, new AppOptions { Mic = "none" }, webcams: webcams))
        {
            // With no camera named in the options, a stored "webcam:2" would be tried here and
            // logged as not opened.
            Assert.Equal("desk", app.Scene.Services.Get<Lumawisp.Platform.ICameraChooser>().Current);
            Assert.DoesNotContain(app.Log, l => l.StartsWith("CAMERA NOT OPENED", StringComparison.Ordinal));
        }

        // A choice that failed is not stored, so the preference is written by hand.
        File.WriteAllText(Path.Join(folders.Config, "preferences.json"), """{"CAMERA":"webcam:2"}""");
        using (var app = new HeadlessApp(folders, new AppOptions { Mic = "none" }, webcams: webcams))
        {
            // The remembered webcam is tried first; auto goes on to its own choice when it does not open.
            Assert.Contains(app.Log, l => l.StartsWith("CAMERA NOT OPENED: webcam 2 (\"USB Camera\")", StringComparison.Ordinal));
            Assert.Equal("desk", app.Scene.Services.Get<Lumawisp.Platform.ICameraChooser>().Current);
        }
    }
}
