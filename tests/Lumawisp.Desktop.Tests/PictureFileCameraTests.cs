using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Targets;
using Lumawisp.Tracking.Samples;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A picture file as the camera, in the app run in this process: read on the camera's own thread as
/// in the program, and the stored target of that picture is found in it.
/// </summary>
public sealed class PictureFileCameraTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-file-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_picture_file_as_the_camera_finds_a_stored_target_of_it()
    {
        var pictures = SamplePictures.WriteAll(_dir, 3);
        var folders = HeadlessApp.FoldersIn(_dir);
        Directory.CreateDirectory(folders.Data);
        File.Copy(pictures[2], Path.Join(folders.Data, "photo638700000000000001.png"));
        File.WriteAllText(Path.Join(folders.Data, "storage.txt"),
            """{"storedTargets":[{"largeFileName":"photo638700000000000001.png","targetFileName":"photo638700000000000001.png","items":[],"layers":[]}]}""");

        using var app = new HeadlessApp(folders, new AppOptions { Camera = "file:" + pictures[2], Mic = "none" });
        app.Step(45);

        Assert.True(Assert.Single(app.App.TargetManager.GetAllTargets()).isTracking, "the stored picture was not found in the camera's");
        Assert.Contains(app.Log, l => l.StartsWith("Found target: ", StringComparison.Ordinal));
        Assert.Contains("Camera: file:" + pictures[2], app.Log);
    }
}
