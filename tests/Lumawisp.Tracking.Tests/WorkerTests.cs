/*
 * Tests TrackerWorker, which builds targets and processes frames on threads of its own. The tests
 * submit frames and then poll for reports through WorkerWait, which throws after 20 seconds. Where
 * the outcome would depend on thread timing, a ReportPublished handler blocks the worker inside a
 * report until the test has set up the order it needs. Reports are taken, not peeked at, so a
 * predicate must gather whatever it needs from each one it sees.
 */
using Lumawisp.Tracking.Testing;

namespace Lumawisp.Tracking.Tests;

public class WorkerTests
{
    private static readonly CameraIntrinsics Camera = SyntheticScene.Camera();

    [Fact]
    public void Processes_only_the_newest_frame_and_drops_the_rest()
    {
        using var worker = new TrackerWorker();
        worker.Start();
        var (frame, _, _) = Pictures.View(0, new Placement(320, 240, 300, 0, 0, 0), 1);
        long last = 0;
        for (var i = 0; i < 200; i++)
        {
            // Submitting in a tight loop outruns the worker, so frames are replaced while they
            // wait; the number of the last one identifies the report to wait for.
            last = worker.Submit(frame, Camera);
        }

        var report = WorkerWait.For(worker, r => r.FrameNumber == last);
        Assert.Equal(last, report.FrameNumber);
        Assert.True(worker.DroppedFrames > 0, $"dropped {worker.DroppedFrames}, processed {worker.ProcessedFrames}");
        // Adds up only when no frame is waiting or in work, which the report on the last frame
        // ensures.
        Assert.Equal(worker.SubmittedFrames, worker.ProcessedFrames + worker.DroppedFrames);
    }

    [Fact]
    public void Reports_targets_ready_or_failed_then_tracks_and_reports_everything_lost_on_stop()
    {
        var folder = Directory.CreateTempSubdirectory("lumawisp-worker").FullName;
        try
        {
            var paths = Samples.SamplePictures.WriteAll(folder, 2);
            // Declared inside the try, so the worker is disposed before the finally block deletes
            // the folder its targets came from.
            using var worker = new TrackerWorker();
            worker.RegisterTarget("garden", paths[0]);
            worker.RegisterTarget("space", paths[1]);
            worker.RegisterTarget("missing", Path.Combine(folder, "nope.png"));
            var events = new List<TargetEvent>();
            // The three outcomes may be spread over several reports, so the predicate adds up
            // events until one has come for each target. They arrive although Start has not been
            // called.
            WorkerWait.For(worker, r => { events.AddRange(r.Events); return events.Count == 3; });
            Assert.True(events.Single(e => e.TargetId == "garden").Ready);
            Assert.Contains("not found", events.Single(e => e.TargetId == "missing").Error, StringComparison.OrdinalIgnoreCase);

            // Stopped: frames are ignored.
            var (frame, _, _) = Pictures.View(0, new Placement(320, 240, 300, 10, 0, 0), 2);
            // Zero means the frame was not accepted; accepted frames are numbered from 1.
            Assert.Equal(0, worker.Submit(frame, Camera));

            worker.Start();
            // Submits again before each look, so the test does not depend on one particular frame.
            // The view shows only the first sample picture, so "space" must stay unseen.
            var seen = WorkerWait.For(worker, r => r.Targets.Any(t => t.TargetId == "garden"), () => worker.Submit(frame, Camera));
            Assert.DoesNotContain(seen.Targets, t => t.TargetId == "space");

            worker.Stop();
            // Passes over any report on a frame that was finished before the stop.
            var stopped = WorkerWait.For(worker, r => r.Lost.Count > 0);
            Assert.Equal(["garden"], stopped.Lost);
            Assert.Empty(stopped.Targets);
            // The stop report was the last one, and taking it leaves nothing behind.
            Assert.False(worker.TryTakeLatestResult(out _));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_frame_still_waiting_when_the_worker_stops_counts_as_dropped()
    {
        using var worker = new TrackerWorker();
        // Expects two reports, the target's and the stop's. A third would make Signal throw, as
        // the count is then already zero.
        using var published = new CountdownEvent(2);
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The worker is held inside its first report (the target's), so the frame waits until the stop takes it back.
        worker.ReportPublished += () =>
        {
            published.Signal();
            // The first report brings the count from 2 to 1 and is held; the second brings it to 0
            // and passes through.
            if (published.CurrentCount != 1) return;
            holding.Set();
            release.Wait();
        };
        worker.RegisterTarget("p3", Pictures.Frame(Pictures.Get(3)));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)), "the target was not built");
        worker.Start();
        var (frame, _, _) = Pictures.View(3, new Placement(320, 240, 300, 10, 0, 0), 3);
        Assert.Equal(1, worker.Submit(frame, Camera));

        // Stop must come before the release, or the worker could process the waiting frame and it
        // would not count as dropped.
        worker.Stop();
        release.Set();

        Assert.True(published.Wait(TimeSpan.FromSeconds(20)), "the stop was not reported");
        Assert.Equal((1, 0, 1), (worker.SubmittedFrames, worker.ProcessedFrames, worker.DroppedFrames));
    }

    [Fact]
    public void A_frame_is_worked_on_with_the_targets_ready_when_it_came_and_not_one_ready_while_it_waited()
    {
        // A target registered after a frame came may be built before the worker gets to that frame:
        // which of the two it takes first must not depend on how busy the machine is.
        using var worker = new TrackerWorker();
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var reports = 0;
        worker.ReportPublished += () =>
        {
            // Holds only the first report, the one on the first frame; later ones pass straight
            // through.
            if (Interlocked.Increment(ref reports) != 1) return;
            holding.Set();
            release.Wait();
        };
        worker.Start();
        var (frame, _, _) = Pictures.View(3, new Placement(320, 240, 300, 10, 0, 0), 3);
        worker.Submit(frame, Camera);
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)), "the first frame was not reported");

        // The worker is still held, so this frame waits while the target registered after it gets
        // built.
        var waited = worker.Submit(frame, Camera);
        worker.RegisterTarget("p3", Pictures.Frame(Pictures.Get(3)));
        // Releasing before the model is built would let the worker reach the frame first, and the
        // test would then prove nothing.
        WorkerWait.Until(() => worker.ModelsBuilt == 1);
        release.Set();

        var ready = false;
        TrackerReport? ofWaited = null;
        // The target's event and the waited frame's result may come in either order or in one
        // report, so both are collected before anything is checked.
        WorkerWait.Until(() =>
        {
            if (!worker.TryTakeLatestResult(out var r)) return false;
            ready |= r.Events.Any(e => e.TargetId == "p3" && e.Ready);
            if (r.FrameNumber == waited) ofWaited = r;
            return ready && ofWaited != null;
        });
        // The picture is in view, but its target was not ready when the frame came; the same view
        // submitted afterwards finds it.
        Assert.Empty(ofWaited!.Targets);
        var next = worker.Submit(frame, Camera);
        Assert.Single(WorkerWait.For(worker, r => r.FrameNumber == next).Targets);
    }

    [Fact]
    public void Unregistering_a_tracked_target_reports_it_lost_and_it_is_not_found_again()
    {
        using var worker = new TrackerWorker();
        worker.RegisterTarget("p3", Pictures.Frame(Pictures.Get(3)));
        WorkerWait.For(worker, r => r.Events.Any(e => e.Ready));
        worker.Start();
        var (frame, _, _) = Pictures.View(3, new Placement(320, 240, 300, 10, 0, 0), 3);
        WorkerWait.For(worker, r => r.Targets.Count == 1, () => worker.Submit(frame, Camera));
        worker.UnregisterTarget("p3");
        // The picture stays in plain view, so only the unregistering can explain the loss.
        var gone = WorkerWait.For(worker, r => r.Lost.Contains("p3"), () => worker.Submit(frame, Camera));
        Assert.Empty(gone.Targets);
        // Looks at least three frames further on, so that a target recognised again shortly after
        // its loss would show. If the loss came with frame 10, this waits for frame 13 or later.
        var later = WorkerWait.For(worker, r => r.FrameNumber > gone.FrameNumber + 2, () => worker.Submit(frame, Camera));
        Assert.Empty(later.Targets);
    }
}
