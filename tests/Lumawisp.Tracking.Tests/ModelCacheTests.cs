/*
 * Exercises the folder of kept tracker models, both directly through LoadOrBuild and through
 * TrackerWorker. An entry's path comes from a key made from the photo's bytes, so targets with the
 * same photo share one entry. The tests compare a built model with a loaded one, spoil entries and
 * expect a rebuild with a remark, and check when discarding a target removes its entry. xUnit
 * makes a new instance for each test, so each has its own temporary folder, deleted in Dispose,
 * and no entry passes from one test to another.
 */
using System.Diagnostics;
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

public sealed class ModelCacheTests : IDisposable
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();
    private static readonly TrackerSettings Settings = new() { Smoothing = false };

    private readonly string folder = Directory.CreateTempSubdirectory("lumawisp-models").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Each read makes a new cache object over the same folder, so a later one finds earlier models
    /// through the files on disk, not through fields of the object that stored them.
    /// </summary>
    private TargetModelCache Cache => new(Path.Join(folder, "models"));

    private static byte[] Photo(int picture)
    {
        Cv2.ImEncode(".jpg", Pictures.Get(picture), out var jpeg);
        return jpeg;
    }

    /// <summary>
    /// Looks the photo up under the key of its own bytes; Built tells whether it had to be built.
    /// The id is "p" because FindIn searches for that, and "photo1.jpg" is the name that remarks
    /// are expected to show, whichever picture is used.
    /// </summary>
    private static (TargetModel Model, bool Built, string? Remark) Get(TargetModelCache cache, byte[] photo, TrackerSettings? settings = null) =>
        cache.LoadOrBuild(TargetModelCache.KeyOf(photo), photo, "photo1.jpg", "p", 1.0, settings ?? Settings);

    /// <summary>
    /// Gives one result per frame, null where the picture was not found. The reset before each
    /// frame makes every view a fresh recognition instead of a continuation of the one before.
    /// </summary>
    private static IReadOnlyList<TargetObservation?> FindIn(TargetModel model, IEnumerable<CameraFrame> frames)
    {
        using var tracker = new ImageTracker(Settings);
        tracker.AddModel(model);
        return [.. frames.Select(f =>
        {
            tracker.Reset();
            return tracker.Process(f, Camera).Find("p");
        })];
    }

    private static CameraFrame[] Views(int picture) =>
    [
        Pictures.View(picture, new Placement(320, 240, 300, 10, 0, 0), 1).Frame,
        Pictures.View(picture, new Placement(300, 250, 260, 35, 60, 20), 2).Frame,
        Pictures.View(picture, new Placement(340, 230, 200, 50, 200, -30), 3).Frame,
    ];

    [Fact]
    public void A_kept_model_and_a_freshly_built_one_find_the_same_picture_at_the_same_corners()
    {
        var photo = Photo(3);
        var fresh = Get(Cache, photo);
        var kept = Get(Cache, photo);

        Assert.True(fresh.Built);
        Assert.False(kept.Built);
        Assert.Null(kept.Remark);
        Assert.Equal(fresh.Model.Info, kept.Model.Info);
        var fromFresh = FindIn(fresh.Model, Views(3));
        var fromKept = FindIn(kept.Model, Views(3));
        Assert.All(fromFresh, Assert.NotNull);
        // Compared without tolerance, so a model that lost precision on its way through the file
        // would fail here even if it still found the picture.
        Assert.Equal(fromFresh.Select(o => o!.Corners), fromKept.Select(o => o!.Corners));
    }

    /// <summary>
    /// The first text selects the case in Spoil, the second must follow the opening bracket of the
    /// remark. A first text without a case there would leave the entry intact, and the test would
    /// fail because nothing is rebuilt.
    /// </summary>
    public static TheoryData<string, string> UnusableEntries => new()
    {
        { "damaged", "it is damaged" },
        { "cut short", "it is cut short" },
        { "not a model file", "it is not a model file" },
        { "another photo's", "it belongs to another photo" },
        { "of another format version", "it was made by another version of the tracker" },
        { "made with other settings", "it was made with other tracker settings" },
        { "larger than any model", "too large" },
        { "a FIFO", "not a regular file" },
        { "a folder", "a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnusableEntries))]
    public void An_unusable_kept_model_is_built_again_with_a_remark_and_the_picture_is_still_found(string entry, string reason)
    {
        var photo = Photo(4);
        var cache = Cache;
        var path = cache.PathOf(TargetModelCache.KeyOf(photo));
        // Fills the cache, as Spoil starts by reading a valid entry.
        Get(cache, photo);
        Spoil(cache, path, entry, photo);

        var again = Get(cache, photo);

        Assert.True(again.Built);
        Assert.Contains($"The kept tracker model of photo1.jpg was not used ({reason}", again.Remark, StringComparison.Ordinal);
        Assert.All(FindIn(again.Model, Views(4)), Assert.NotNull);
        if (entry == "a folder")
        {
            // It cannot be replaced, and the remark says so too; the folder is left as it is.
            Assert.Contains("could not be kept", again.Remark, StringComparison.Ordinal);
            Assert.True(Directory.Exists(path));
        }
        else
        {
            // The rebuilt model has replaced the spoiled entry, so the next call loads it.
            Assert.False(Get(cache, photo).Built);
        }
    }

    private static void Spoil(TargetModelCache cache, string path, string entry, byte[] photo)
    {
        var bytes = File.ReadAllBytes(path);
        switch (entry)
        {
            case "damaged":
                // XOR with a value other than zero is sure to change the byte, while the file
                // keeps its length and its beginning.
                bytes[bytes.Length / 2] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "not a model file":
                File.WriteAllBytes(path, photo);
                break;
            case "another photo's":
                // The copied entry is valid in itself and only lies under the wrong photo's path,
                // so its contents have to give it away.
                var other = Photo(5);
                Get(cache, other);
                File.Copy(cache.PathOf(TargetModelCache.KeyOf(other)), path, overwrite: true);
                break;
            case "of another format version":
                // Puts a version one below the current one at offset 4 and leaves the other bytes
                // as they were stored.
                BitConverter.GetBytes(TargetModelFile.FormatVersion - 1).CopyTo(bytes, 4);
                File.WriteAllBytes(path, bytes);
                break;
            case "made with other settings":
                // Without the deletion the next call would meet the existing entry. The key
                // depends on the photo alone, so the model with 700 features lands on the same
                // path, where the lookup with the usual settings finds it.
                File.Delete(path);
                Get(cache, photo, Settings with { TargetFeatures = 700 });
                break;
            case "larger than any model":
                // The valid entry followed by MaxBytes zeros exceeds the limit by exactly the
                // entry's own length.
                File.WriteAllBytes(path, [.. bytes, .. new byte[TargetModelFile.MaxBytes]]);
                break;
            case "a FIFO":
                File.Delete(path);
                // Opening a FIFO for reading normally waits for a writer, and none comes here, so
                // a cache that simply opened the path would hang. Waiting for the command to exit
                // makes sure the FIFO exists before the lookup.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
        }
    }

    [Fact]
    public void A_start_with_every_model_kept_builds_none_and_finds_the_picture()
    {
        var photos = new[] { Photo(1), Photo(2), Photo(3) };
        // The first worker is disposed before the second is made, leaving the files in the folder
        // as the link between them.
        using (var first = new TrackerWorker(Settings, Cache))
        {
            Register(first, photos);
            Assert.Equal((3, 0), (first.ModelsBuilt, first.ModelsLoaded));
        }

        using var second = new TrackerWorker(Settings, Cache);
        var events = Register(second, photos);

        Assert.Equal((0, 3), (second.ModelsBuilt, second.ModelsLoaded));
        Assert.All(events, e => Assert.Null(e.Remark));
        second.Start();
        var frame = Views(2)[0];
        var seen = WorkerWait.For(second, r => r.Targets.Count > 0, () => second.Submit(frame, Camera));
        // Picture 2 is the second photo in the array, hence "t1".
        Assert.Equal(["t1"], seen.Targets.Select(t => t.TargetId));
    }

    [Fact]
    public void Deleting_a_photo_removes_its_kept_model_unless_another_target_has_the_same_photo()
    {
        var cache = Cache;
        var (shared, own) = (Photo(1), Photo(2));
        using var worker = new TrackerWorker(Settings, cache);
        Register(worker, [shared, shared, own]);
        bool Kept(byte[] photo) => File.Exists(cache.PathOf(TargetModelCache.KeyOf(photo)));

        // "t0" and "t1" share one entry because their bytes are equal. Discarding the first must
        // leave it for the other; discarding the second removes it.
        Assert.Null(worker.DiscardKeptModel("t0"));
        Assert.True(Kept(shared));
        Assert.Null(worker.DiscardKeptModel("t1"));
        Assert.False(Kept(shared));
        Assert.True(Kept(own));

        // Deleted while its model is still being built (or already built): nothing is kept once the build ends.
        var late = Photo(6);
        worker.RegisterTarget("late", late, "late.jpg");
        worker.DiscardKeptModel("late");
        WorkerWait.Until(() => worker.PendingRegistrations == 0);
        Assert.False(Kept(late));

        // Deleted while its kept model is being read: the entry goes all the same.
        var reread = Photo(5);
        Register(worker, [reread]);
        // Unregistering, unlike discarding, leaves the entry on disk, so the registration below
        // has a kept model to read.
        worker.UnregisterTarget("t0");
        Assert.True(Kept(reread));
        worker.RegisterTarget("again", reread, "again.jpg");
        worker.DiscardKeptModel("again");
        WorkerWait.Until(() => worker.PendingRegistrations == 0);
        Assert.False(Kept(reread));
    }

    /// <summary>Registers the photos as "t0", "t1", … and waits until every one is ready.</summary>
    private static List<TargetEvent> Register(TrackerWorker worker, byte[][] photos)
    {
        for (var i = 0; i < photos.Length; i++)
        {
            worker.RegisterTarget($"t{i}", photos[i], $"photo{i}.jpg");
        }

        var events = new List<TargetEvent>();
        // The events may be spread over several results, so they are gathered until there is one
        // per photo.
        WorkerWait.For(worker, r =>
        {
            events.AddRange(r.Events);
            return events.Count == photos.Length;
        });
        Assert.All(events, e => Assert.True(e.Ready, e.Error));
        return events;
    }
}
