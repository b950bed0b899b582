using System.Numerics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Desktop.Tests.Support;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

public sealed class ArTrackerAdapterTests
{
    [Fact]
    public void The_target_is_built_from_the_bytes_the_controller_read_not_from_its_file_again()
    {
        using var worker = new TrackerWorker();
        var scene = new Lumawisp.Engine.Scene();
        var tracker = scene.CreateNode("Tracker").AddComponent(new OpenCvArTracker { Worker = worker });
        using var picture = SamplePictures.Create(0);
        Cv2.ImEncode(".png", picture, out var png);
        // The file is gone by the time the tracker builds: only the bytes can give the target.
        var controller = new RecordingController { ImagePath = Path.Join(Path.GetTempPath(), "lumawisp-gone", "photo1.jpg") };

        tracker.Register(controller, png);
        for (var i = 0; i < 600 && !controller.Answered; i++)
        {
            scene.Step(1f / 30);
            Thread.Sleep(5);
        }

        Assert.True(controller.Answered, "the tracker never answered");
        Assert.Null(controller.BuildError);
    }
}
