/*
 * Pins down when queued work runs on the thread that steps the scene. Post and the callbacks of
 * RunInBackground both land in the queue of MainThreadQueue, and a Scene step drains only what was
 * there in time for it. Tests with pool work spin on Count or InBackground with a time limit
 * instead of sleeping, so they wait only as long as needed and fail rather than hang.
 */
namespace Lumawisp.Engine.Tests;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void A_step_runs_only_what_was_queued_before_it_began()
    {
        var scene = new Scene();
        var ran = new List<string>();
        scene.MainThread.Post(() =>
        {
            ran.Add("first");
            // Posted while the queue is being drained, so it has to wait for the second step;
            // otherwise work that posts itself again could keep one step going forever.
            scene.MainThread.Post(() => ran.Add("posted by the first"));
        });

        scene.Step(1f / 30);
        Assert.Equal(["first"], ran);
        scene.Step(1f / 30);
        Assert.Equal(["first", "posted by the first"], ran);
    }

    [Fact]
    public void Background_work_reaches_the_main_thread_only_through_a_step()
    {
        var scene = new Scene();
        var mainThread = Environment.CurrentManagedThreadId;
        var delivered = new List<(string What, int Thread)>();
        scene.MainThread.RunInBackground(() => 42, r => delivered.Add(($"result {r}", Environment.CurrentManagedThreadId)), _ => { });
        scene.MainThread.RunInBackground<int>(() => throw new IOException("disk gone"), _ => { }, e => delivered.Add((e.Message, Environment.CurrentManagedThreadId)));

        // Both finished on the pool and wait in the queue; nothing has reached the caller yet.
        Assert.True(SpinWait.SpinUntil(() => scene.MainThread.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Empty(delivered);
        scene.Step(1f / 30);
        // The two works may finish in either order on the pool, hence the sort before comparing.
        Assert.Equal(["disk gone", "result 42"], delivered.Select(d => d.What).Order());
        Assert.All(delivered, d => Assert.Equal(mainThread, d.Thread));
    }

    [Fact]
    public void Work_started_in_a_frame_reaches_the_scene_in_the_next_however_soon_it_ends()
    {
        // Work begun in an update that ends before the frame's results step would otherwise be
        // delivered in that frame or the next, as the pool happens to run it.
        var scene = new Scene();
        var delivered = new List<long>();
        var node = scene.CreateNode("starter");
        node.AddComponent(new StartsWork(() =>
        {
            scene.MainThread.RunInBackground(() => 1, _ => delivered.Add(scene.Time.FrameCount), _ => { });
            // Holding the update until the work has ended gives the result its earliest chance to
            // slip into frame 1; it must still be delivered in frame 2.
            Assert.True(SpinWait.SpinUntil(() => scene.MainThread.InBackground == 0, TimeSpan.FromSeconds(10)));
        }));

        scene.Step(1f / 30);
        Assert.Empty(delivered);
        scene.Step(1f / 30);
        Assert.Equal([2L], delivered);
    }

    /// <summary>Starts a work on the pool in its first update, as a component loading a picture does.</summary>
    private sealed class StartsWork(Action start) : Component
    {
        private bool _started;

        protected override void Update()
        {
            // Update runs again in the second step, and without the flag it would start a second
            // work.
            if (_started) return;
            _started = true;
            start();
        }
    }

    [Fact]
    public void A_failing_result_is_logged_and_the_others_still_run()
    {
        var scene = new Scene();
        var lines = new List<string>();
        scene.Log.AddSink(lines.Add);
        var ran = false;
        // The failing action is posted first, so the second one runs only if the drain carries on
        // past the exception.
        scene.MainThread.Post(() => throw new InvalidOperationException("bad result"));
        scene.MainThread.Post(() => ran = true);
        scene.Step(1f / 30);
        Assert.True(ran);
        Assert.Contains(lines, l => l.StartsWith("Platform result error: System.InvalidOperationException: bad result", StringComparison.Ordinal));
    }

    [Fact]
    public void A_work_counts_as_in_the_background_until_its_result_or_its_error_is_queued()
    {
        // A queue without a scene is never drained here, so Count keeps both outcomes. The event
        // holds both works back until the first assertion is done, and its timeout lets the pool
        // threads go if that assertion fails.
        var queue = new MainThreadQueue();
        using var release = new ManualResetEventSlim();
        queue.RunInBackground(() => release.Wait(TimeSpan.FromSeconds(30)), _ => { }, _ => { });
        queue.RunInBackground<int>(() =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            throw new IOException("disk gone");
        }, _ => { }, _ => { });

        Assert.Equal((2, 0), (queue.InBackground, queue.Count));
        release.Set();

        Assert.True(SpinWait.SpinUntil(() => queue.InBackground == 0, TimeSpan.FromSeconds(10)));
        // Count is read straight after InBackground reaches zero, so an outcome has to be queued
        // before its work stops counting; the other order would leave a moment when the work is in
        // neither number.
        Assert.Equal(2, queue.Count);
    }
}
