/*
 * Checks how a first look, built with firstLook set, is replaced by the whole model of the same
 * picture. The tests hand FinishedBuild records to ModelJoins, which puts models into the
 * ImageTracker, and they process rendered views between the joins, because a whole model waits
 * while its first look is tracked. Results are compared with those of a second tracker that only
 * ever had whole models. The last test goes through TrackerWorker and its model cache instead,
 * from JPEG bytes to the files kept.
 */
using Lumawisp.Tracking.Testing;
using OpenCvSharp;

namespace Lumawisp.Tracking.Tests;

/// <summary>First looks: the cheap models a photo with no kept model joins with until its whole model is built.</summary>
public sealed class FirstLookTests : IDisposable
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();
    /// <summary>
    /// Without smoothing, corners depend on the frame at hand and not on earlier ones, which the
    /// exact comparisons between two trackers need.
    /// </summary>
    private static readonly TrackerSettings Settings = new() { Smoothing = false };
    /// <summary>
    /// Made at first use and then shared, so tests that don't need the twenty pictures don't pay
    /// for them. Nobody disposes the Mats, so a test must not either.
    /// </summary>
    private static readonly Lazy<List<Mat>> Twenty = new(ManyPictures.Pictures);

    private readonly string folder = Directory.CreateTempSubdirectory("lumawisp-first-look").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static TargetModel Model(int picture, bool firstLook, string id = "p") => TargetModelBuilder.Build(id, Pictures.Get(picture), 1.0, Settings, firstLook);

    /// <summary>
    /// Three views of growing difficulty: the tilt goes 10°, 35°, 50° while the width shrinks from
    /// 300 to 200 px.
    /// </summary>
    private static CameraFrame[] Views(int picture) =>
    [
        Pictures.View(picture, new Placement(320, 240, 300, 10, 0, 0), 1).Frame,
        Pictures.View(picture, new Placement(300, 250, 260, 35, 60, 20), 2).Frame,
        Pictures.View(picture, new Placement(340, 230, 200, 50, 200, -30), 3).Frame,
    ];

    /// <summary>
    /// Accepts every id and ticket, so Join is never told here that a build belongs to an outdated
    /// registration.
    /// </summary>
    private static bool Current(string id, long ticket) => true;

    [Fact]
    public void A_first_look_is_held_while_tracked_then_gives_way_to_the_whole_model_which_finds_the_picture_at_the_same_corners_as_a_fresh_build()
    {
        using var tracker = new ImageTracker(Settings);
        using var joins = new ModelJoins(tracker);
        var look = Model(3, firstLook: true);
        var front = Views(3)[0];

        // A first look joins without an event; only the whole model is told as ready.
        Assert.Empty(joins.Join([new FinishedBuild("p", 1, look, null, null, FirstLook: true)], Current).Events);
        Assert.NotNull(tracker.Process(front, Camera).Find("p"));

        // Built while the first look is tracked: told ready, held back, the first look goes on.
        var whole = Model(3, firstLook: false);
        var (events, lost) = joins.Join([new FinishedBuild("p", 1, whole, null, null)], Current);
        Assert.Equal([new TargetEvent("p", whole.Info, null)], events);
        Assert.Empty(lost);
        Assert.Same(look, tracker.Model("p"));
        Assert.Equal(1, joins.HeldBack);
        Assert.NotNull(tracker.Process(front.WithTimestamp(1 / 30.0), Camera).Find("p"));

        // Lost (a frame without it): the whole model joins at the next turn.
        using (var empty = SyntheticScene.Background(9))
        {
            // The background alone makes the tracker report the picture lost, and that frees the
            // held model to join.
            Assert.Contains("p", tracker.Process(Pictures.Frame(empty, 2 / 30.0), Camera).Lost);
        }

        // Join is called without builds: it also gives models held back earlier their turn, so it
        // has to be called even when nothing was finished.
        joins.Join([], Current);
        Assert.Same(whole, tracker.Model("p"));
        Assert.Equal(0, joins.HeldBack);

        using var fresh = new ImageTracker(Settings);
        fresh.AddModel(Model(3, firstLook: false));
        foreach (var view in Views(3))
        {
            // Both trackers start each view from nothing; otherwise they could follow the picture
            // on from the view before, and equal corners would say little about the models.
            tracker.Reset();
            fresh.Reset();
            var ours = tracker.Process(view, Camera).Find("p");
            Assert.NotNull(ours);
            Assert.Equal(fresh.Process(view, Camera).Find("p")!.Corners, ours.Corners);
        }
    }

    [Fact]
    public void First_looks_that_give_way_to_their_whole_models_leave_nothing_of_theirs_in_the_index_and_the_pictures_are_found_as_by_fresh_builds()
    {
        // Six photos without kept models among four with, their whole models built two at a time.
        int[] pictures = [1, 2, 3, 4, 5, 6];
        int[] kept = [7, 8, 9, 10];
        using var tracker = new ImageTracker(Settings);
        using var joins = new ModelJoins(tracker);
        joins.Join(
            [.. pictures.Select(p => new FinishedBuild($"p{p}", 1, Model(p, firstLook: true, $"p{p}"), null, null, FirstLook: true)),
             .. kept.Select(p => new FinishedBuild($"p{p}", 1, Model(p, firstLook: false, $"p{p}"), null, null))],
            Current);
        using (var empty = SyntheticScene.Background(9))
        {
            // A frame with none of the pictures: no first look is being tracked, so none has a
            // reason to hold its whole model back below.
            Assert.Empty(tracker.Process(Pictures.Frame(empty, 0), Camera).Targets);
        }

        var wholes = pictures.Select(p => Model(p, firstLook: false, $"p{p}")).ToList();
        foreach (var two in wholes.Chunk(2))
        {
            // Three joins of two models each, so the index is changed several times instead of
            // being filled in one go.
            joins.Join([.. two.Select(m => new FinishedBuild(m.Id, 1, m, null, null))], Current);
        }

        // A replaced first look's 800 entries stayed, passed over, until most of the index was such
        // (100 MB at a thousand pictures).
        var rows = tracker.Targets.Sum(t => tracker.Model(t.Id).Descriptors.Rows);
        // Both counts must equal the descriptor rows of the models now in place. A higher one
        // would mean that entries of a replaced first look are still there.
        Assert.Equal((rows, rows), tracker.IndexEntries);

        using var fresh = new ImageTracker(Settings);
        fresh.AddModels([.. pictures.Concat(kept).Select(p => Model(p, firstLook: false, $"p{p}"))]);
        // Turns each target into its id and corners as text, so that comparing two sequences
        // compares the targets, their order and their exact positions at once.
        static IEnumerable<string> Seen(FrameResult r) => r.Targets.Select(t => $"{t.TargetId} {string.Join(" ", t.Corners)}");
        foreach (var p in pictures)
        {
            // Tilted: found by the whole model's steep-view features too.
            var view = Views(p)[1];
            tracker.Reset();
            fresh.Reset();
            var ours = tracker.Process(view, Camera);
            Assert.Equal([$"p{p}"], ours.Targets.Select(t => t.TargetId));
            Assert.Equal(Seen(fresh.Process(view, Camera)), Seen(ours));
        }
    }

    [Fact]
    public void A_picture_registered_again_with_another_photo_is_found_only_as_the_new_photo_once_its_whole_model_joins()
    {
        using var tracker = new ImageTracker(Settings);
        using var joins = new ModelJoins(tracker);
        joins.Join([new FinishedBuild("p", 1, Model(4, firstLook: false), null, null)], Current);
        var whole = Model(3, firstLook: false);
        // The new photo comes under the same id with ticket 2. Its first look takes the place of
        // the old photo's whole model, which nothing is tracking.
        joins.Join([new FinishedBuild("p", 2, Model(3, firstLook: true), null, null, FirstLook: true)], Current);
        joins.Join([new FinishedBuild("p", 2, whole, null, null)], Current);

        Assert.Same(whole, tracker.Model("p"));
        Assert.Equal(whole.Descriptors.Rows, tracker.IndexEntries.Live);
        // The old photo is looked for first: entries left from it would let "p" be found where
        // picture 4 lies.
        Assert.Empty(tracker.Process(Views(4)[0], Camera).Targets);

        using var fresh = new ImageTracker(Settings);
        fresh.AddModel(Model(3, firstLook: false));
        tracker.Reset();
        var ours = tracker.Process(Views(3)[0], Camera).Find("p");
        Assert.NotNull(ours);
        Assert.Equal(fresh.Process(Views(3)[0], Camera).Find("p")!.Corners, ours.Corners);
    }

    [Fact]
    public void First_looks_of_sixty_pictures_find_twenty_in_one_view_and_report_none_wrongly()
    {
        // A budget of a minute, so that the speed of the machine doesn't decide how many pictures
        // a frame's recognition gets through.
        using var tracker = new ImageTracker(Settings with { RecognitionBudgetMs = 60_000 });
        using var joins = new ModelJoins(tracker);
        // The pictures of the scene and forty others that are not in it, numbered on from
        // ManyPictures.Count. The others are there to be reported wrongly if a first look is too
        // easily matched.
        var looks = Enumerable.Range(0, ManyPictures.Count).Select(i => TargetModelBuilder.Build(ManyPictures.Name(i), Twenty.Value[i], 1.0, Settings, firstLook: true))
            .Concat(Enumerable.Range(ManyPictures.Count, 40).Select(i => Model(i, firstLook: true, $"other{i}")));
        joins.Join([.. looks.Select(m => new FinishedBuild(m.Id, 1, m, null, null, FirstLook: true))], Current);
        var (frame, truth) = ManyPictures.Scene(Twenty.Value, 3);
        var view = Pictures.Frame(frame);
        frame.Dispose();
        var camera = SyntheticScene.Camera(ManyPictures.Width, ManyPictures.Height);

        IReadOnlyList<TargetObservation> seen = [];
        // The same view is given again with later time stamps until every picture is held, for at
        // most thirty frames, as they need not all be found in the first.
        for (var f = 0; f < 30 && seen.Count < ManyPictures.Count; f++)
        {
            seen = tracker.Process(view.WithTimestamp(f / 30.0), camera).Targets;
            // Checked on every frame, not just the last, so a wrong report that later goes away
            // still fails. ContainsKey comes first because truth has no entry for the forty
            // others.
            Assert.All(seen, t => Assert.True(
                truth.ContainsKey(t.TargetId) && SyntheticScene.CornerError(t.Corners, truth[t.TargetId]) < 2.0,
                $"frame {f}: {t.TargetId} reported"));
        }

        Assert.Equal(ManyPictures.Count, seen.Select(t => t.TargetId).Distinct().Count());
    }

    [Fact]
    public void A_build_that_fails_after_its_tracked_first_look_takes_the_first_look_away_and_tells_it_lost_and_no_other_model()
    {
        using var tracker = new ImageTracker(Settings);
        using var joins = new ModelJoins(tracker);
        joins.Join([new FinishedBuild("p", 1, Model(3, firstLook: true), null, null, FirstLook: true)], Current);
        Assert.NotNull(tracker.Process(Views(3)[0], Camera).Find("p"));

        // No model and an error text stand for a failed build. The first look was tracked, so its
        // id must also come back as lost, or whoever shows content on it would not hear that it is
        // gone.
        var (events, lost) = joins.Join([new FinishedBuild("p", 1, null, "The picture could not be read.", null)], Current);

        Assert.Equal(["The picture could not be read."], events.Select(e => e.Error));
        Assert.Equal(["p"], lost);
        Assert.Empty(tracker.Targets);

        // A whole model in place and a later registration of the id that fails without a first look: the model stays.
        var whole = Model(3, firstLook: false);
        joins.Join([new FinishedBuild("p", 2, whole, null, null)], Current);
        // Ticket 3 fails with no first look of its own in place, so there is nothing of that
        // registration to take away.
        joins.Join([new FinishedBuild("p", 3, null, "The picture could not be read.", null)], Current);
        Assert.Same(whole, tracker.Model("p"));
    }

    [Fact]
    public void A_first_look_is_never_kept_and_a_cold_start_keeps_and_tells_the_whole_model_once()
    {
        using (var look = Model(3, firstLook: true))
        {
            // The cache is for whole models; writing a first look there would let it pass for one
            // at the next start.
            Assert.Throws<ArgumentException>(() => TargetModelFile.Write(look, new byte[32], Settings));
        }

        var cache = new TargetModelCache(Path.Join(folder, "models"));
        var photos = Enumerable.Range(1, 3).Select(i =>
        {
            // The registered bytes are kept, as JPEG loses detail: the expected model below has to
            // be built from these same bytes decoded, not from the Mat they were made from.
            Cv2.ImEncode(".jpg", Pictures.Get(i), out var jpeg);
            return jpeg;
        }).ToArray();
        var events = new List<TargetEvent>();
        using (var worker = new TrackerWorker(Settings, cache))
        {
            for (var i = 0; i < photos.Length; i++)
            {
                worker.RegisterTarget($"t{i}", photos[i], $"photo{i}.jpg");
            }

            WorkerWait.Until(() =>
            {
                // Events come with results, so each result taken must have its events added, or
                // they would be missing from the count that ends the wait.
                if (worker.TryTakeLatestResult(out var r)) events.AddRange(r.Events);
                return worker.PendingRegistrations == 0 && events.Count == photos.Length;
            });
            // Three photos count as three builds; their first looks are not counted.
            Assert.Equal(3, worker.ModelsBuilt);
        }

        for (var i = 0; i < photos.Length; i++)
        {
            using var image = Cv2.ImDecode(photos[i], ImreadModes.Color);
            using var whole = TargetModelBuilder.Build($"t{i}", image, 1.0, Settings);
            var key = TargetModelCache.KeyOf(photos[i]);
            // Single fails on a second event for the id, so this also shows that the first look
            // was not told as a model of its own.
            Assert.Equal(whole.Info, events.Single(e => e.TargetId == $"t{i}").Info);
            // Compared byte for byte with a whole model built here. The key comes from the photo's
            // bytes and is hex text, so it is turned back into bytes for the file.
            Assert.Equal(TargetModelFile.Write(whole, Convert.FromHexString(key), Settings), File.ReadAllBytes(cache.PathOf(key)));
        }
    }
}
