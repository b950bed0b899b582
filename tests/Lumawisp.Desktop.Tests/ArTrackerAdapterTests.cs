/*
 * Checks how the tracker component turns a photo's bytes into a target and what becomes of the
 * model kept for that photo. Both tests follow the same path: Register takes a controller and the
 * encoded picture, the worker builds the target, and a scene step brings the answer to the
 * RecordingController. The lockstep wait has to come before that step, or the frame could run with
 * no answer to deliver.
 */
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
        using var lockstep = new WorkerLockstep(worker);
        using var picture = SamplePictures.Create(0);
        Cv2.ImEncode(".png", picture, out var png);
        // The file is gone by the time the tracker builds: only the bytes can give the target.
        var controller = new RecordingController { ImagePath = Path.Join(Path.GetTempPath(), "lumawisp-gone", "photo1.jpg") };

        tracker.Register(controller, png);
        // Built on the worker, the answer reaches the controller in the next frame.
        lockstep.AwaitTargetsBuilt();
        scene.Step(1f / 30);

        Assert.True(controller.Answered, "the tracker did not answer in the frame after the build");
        Assert.Null(controller.BuildError);
    }

    [Fact]
    public void A_photo_deleted_with_its_picture_takes_its_kept_model_along_and_a_damaged_one_is_logged_and_rebuilt()
    {
        var folder = Directory.CreateTempSubdirectory("lumawisp-adapter").FullName;
        try
        {
            var cache = new TargetModelCache(Path.Join(folder, "models"));
            using var picture = SamplePictures.Create(1);
            Cv2.ImEncode(".jpg", picture, out var jpeg);
            // The key comes from the encoded bytes, so the same array must go to Register below
            // for the worker to look at this entry.
            var entry = cache.PathOf(TargetModelCache.KeyOf(jpeg));
            Directory.CreateDirectory(cache.Folder);
            // Plain text under the right name makes the lookup hit an unusable entry, which must
            // end in a rebuild and a log line, not in a BuildError.
            File.WriteAllText(entry, "not a model");
            using var worker = new TrackerWorker(null, cache);
            var scene = new Lumawisp.Engine.Scene();
            var log = new List<string>();
            scene.Log.AddSink(log.Add);
            var tracker = scene.CreateNode("Tracker").AddComponent(new OpenCvArTracker { Worker = worker });
            using var lockstep = new WorkerLockstep(worker);
            var controller = new RecordingController { ImagePath = Path.Join(folder, "photo1.jpg") };

            tracker.Register(controller, jpeg);
            lockstep.AwaitTargetsBuilt();
            scene.Step(1f / 30);

            Assert.True(controller.Answered, "the tracker did not answer in the frame after the build");
            Assert.Null(controller.BuildError);
            Assert.Contains(log, l => l.Contains("The kept tracker model of photo1.jpg was not used (it is not a model file): it was built again.", StringComparison.Ordinal));
            // With the entry known to be there, its absence after ForgetPhoto shows that the call
            // deleted it.
            Assert.True(File.Exists(entry));
            tracker.ForgetPhoto(controller);
            Assert.False(File.Exists(entry));
        }
        finally
        {
            // Runs after a failed assertion too, and only once the using declarations inside the
            // try have disposed the lockstep and then the worker that uses this folder.
            Directory.Delete(folder, true);
        }
    }
}
