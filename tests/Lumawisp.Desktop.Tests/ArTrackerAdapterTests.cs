using System.Numerics;
using Lumawisp.Desktop.Platform;
using Lumawisp.Platform;
using Lumawisp.Tracking;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Desktop.Tests;

public sealed class ArTrackerAdapterTests
{
    private sealed class Controller : ITargetController
    {
        public IArTracker? Tracker { get; set; }
        public string ImagePath { get; set; } = "";
        public string TargetName => "photo";
        public float TargetSize => 1;
        public bool IsTracked { get; private set; }
        public bool HasImageTarget => Built == null;
        public string? Built { get; private set; } = "not yet";
        public bool Answered { get; private set; }

        public event Action? Found { add { } remove { } }

        public event Action? Lost { add { } remove { } }

        public void OnFound() { }

        public void OnLost() { }

        public void OnPose(Vector3 position, Quaternion rotation) { }

        public void SetTracked(bool tracked) => IsTracked = tracked;

        public void OnTrackingStopped() => IsTracked = false;

        public void OnImageTargetBuilt(string? error) => (Built, Answered) = (error, true);
    }

    [Fact]
    public void The_target_is_built_from_the_bytes_the_controller_read_not_from_its_file_again()
    {
        using var worker = new TrackerWorker();
        var scene = new Lumawisp.Engine.Scene();
        var tracker = scene.CreateNode("Tracker").AddComponent(new OpenCvArTracker { Worker = worker });
        using var picture = SamplePictures.Create(0);
        Cv2.ImEncode(".png", picture, out var png);
        // The file is gone by the time the tracker builds: only the bytes can give the target.
        var controller = new Controller { ImagePath = Path.Join(Path.GetTempPath(), "lumawisp-gone", "photo1.jpg") };

        tracker.Register(controller, png);
        for (var i = 0; i < 600 && !controller.Answered; i++)
        {
            scene.Step(1f / 30);
            Thread.Sleep(5);
        }

        Assert.True(controller.Answered, "the tracker never answered");
        Assert.Null(controller.Built);
    }
}
