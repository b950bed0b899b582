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
        var sysfs = Directory.CreateDirectory(Path.Join(_dir, "video4linux")).FullName;
        using var app = new HeadlessApp(HeadlessApp.FoldersIn(_dir), new AppOptions { Camera = camera, Mic = "none" }, new WebcamList(sysfs, Path.Join(_dir, "dev")));
        app.Step(3);

        Assert.Contains($"CAMERA NOT OPENED: {reason}", app.Log);
        var modal = app.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen, "the user was not told");
        Assert.StartsWith(reason, modal.largeDescription.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("permission", modal.largeDescription.Text, StringComparison.OrdinalIgnoreCase);
    }
}
