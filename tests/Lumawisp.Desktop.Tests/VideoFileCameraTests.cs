using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

/// <summary>
/// A video file as the camera in the app run in this process: stepped, each frame of the app gets
/// the clip's next frame, so a script on a video gives the same scene every time.
/// </summary>
public sealed class VideoFileCameraTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-video-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Stepped_two_runs_of_one_script_on_a_video_give_the_same_dump()
    {
        var picture = SamplePictures.WriteAll(_dir, 3)[2];
        var clip = WriteClipOf(picture);

        var first = RunScript("first", picture, clip);
        var second = RunScript("second", picture, clip);

        Assert.Contains("\"isTracking\": true", first, StringComparison.Ordinal);
        Assert.Equal(first, second);
    }

    /// <summary>Runs the script in fresh folders of its own, with the picture stored as a target; the dump it wrote.</summary>
    private string RunScript(string name, string picture, string clip)
    {
        var folders = HeadlessApp.FoldersIn(Directory.CreateDirectory(Path.Join(_dir, name)).FullName);
        Directory.CreateDirectory(folders.Data);
        File.Copy(picture, Path.Join(folders.Data, "photo638700000000000001.png"));
        File.WriteAllText(Path.Join(folders.Data, "storage.txt"),
            """{"storedTargets":[{"largeFileName":"photo638700000000000001.png","targetFileName":"photo638700000000000001.png","items":[],"layers":[]}]}""");
        var dump = Path.Join(_dir, name + ".json");
        using (var app = new HeadlessApp(folders, new AppOptions { Camera = "file:" + clip, CameraStep = true, Mic = "none" }))
        {
            app.Play($"wait 50\ndump {dump}\n");
        }
        return File.ReadAllText(dump).Replace(folders.Home, "HOME", StringComparison.Ordinal);
    }

    /// <summary>Two seconds at 30 fps of the picture sliding and growing across a grey desk.</summary>
    private string WriteClipOf(string picturePath)
    {
        var path = Path.Join(_dir, "clip.avi");
        using var picture = Cv2.ImRead(picturePath);
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        for (var i = 0; i < 60; i++)
        {
            using var frame = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(110));
            var width = 300 + (i * 3);
            using var scaled = picture.Resize(new Size(width, width * picture.Rows / picture.Cols));
            using (var place = new Mat(frame, new Rect(40 + (i * 2), 60, scaled.Cols, scaled.Rows))) scaled.CopyTo(place);
            writer.Write(frame);
        }
        return path;
    }
}
