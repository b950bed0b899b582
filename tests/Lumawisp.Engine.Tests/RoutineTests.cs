/*
 * Fixes the points in a frame at which routines resume, by comparing a journal shared by a Probe
 * and a renderer. The constructor runs one frame and clears the journal, so the probe's start-up
 * entries are gone and the first step in a test is frame 2. StartRoutine runs a routine up to its
 * first yield at once, and later steps or a stop take it from there.
 */
namespace Lumawisp.Engine.Tests;

public sealed class RoutineTests
{
    private readonly Scene _scene = new();
    private readonly List<string> _journal = [];
    private readonly Probe _probe;

    public RoutineTests()
    {
        _scene.Renderer = new JournalRenderer(_journal);
        _probe = _scene.CreateNode("owner").AddComponent(new Probe { Journal = _journal });
        _scene.Step(1f / 30f);
        _journal.Clear();
    }

    [Fact]
    public void Waiting_for_the_next_frame_resumes_after_the_updates_of_the_following_frame()
    {
        _probe.StartRoutine(_probe.Record("r", null, times: 2));
        _scene.Step(1f / 30f);
        _scene.Step(1f / 30f);
        Assert.Equal(["p.update", "r@2", "render", "p.update", "r@3", "r.end", "render"], _journal);
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_resumes_after_rendering_in_the_same_frame()
    {
        _scene.Step(1f / 30f);
        _journal.Clear();
        // Posting makes the routine start inside frame 3 instead of between frames, so its first
        // wait ends after that same frame's rendering. The second wait begins after rendering and
        // therefore lasts until frame 4.
        _scene.MainThread.Post(() => _probe.StartRoutine(_probe.Record("e", WaitForEndOfFrame.Instance, times: 2)));
        _scene.Step(1f / 30f);
        _scene.Step(1f / 30f);
        Assert.Equal(["p.update", "render", "e@3", "p.update", "render", "e@4", "e.end"], _journal);
    }

    /// <summary>
    /// Three frames of 1/30 s and six of 1/60 s add up to the wait itself, so rounding in the sum
    /// must not cost an extra frame; one frame of 0.2 s passes it at once.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 0.1f, 3)]
    [InlineData(0.2f, 0.1f, 1)]
    [InlineData(1f / 60f, 0.1f, 6)]
    public void Waiting_for_a_time_resumes_in_the_first_frame_that_reaches_it(float frame, float wait, int framesUntil)
    {
        _probe.StartRoutine(_probe.Record("t", new WaitForSeconds(wait)));
        var start = _scene.Time.FrameCount;
        // The cap of 20 frames turns a routine that never resumes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 20 && !_journal.Contains("t.end"); i++) _scene.Step(frame);
        Assert.Contains($"t@{start + framesUntil}", _journal);
    }

    [Fact]
    public void Stopping_every_routine_of_a_component_runs_their_cleanup()
    {
        _probe.StartRoutine(_probe.Record("a", null, times: 5));
        _probe.StartRoutine(_probe.Record("b", new WaitForSeconds(10)));
        _probe.StopAllRoutines();
        _scene.Step(1f / 30f);
        // Both end entries come before the update, so the cleanup ran inside StopAllRoutines and
        // not in the next step.
        Assert.Equal(["a.end", "b.end", "p.update", "render"], _journal);
    }

    [Fact]
    public void Routines_end_when_their_node_is_deactivated_or_destroyed()
    {
        _probe.StartRoutine(_probe.Record("a", null, times: 5));
        _probe.Node.SetActive(false);
        // Checked without a step in between: deactivating ends the routine immediately.
        Assert.Contains("a.end", _journal);

        _probe.Node.SetActive(true);
        _probe.StartRoutine(_probe.Record("b", null, times: 5));
        _scene.Destroy(_probe.Node);
        _scene.Step(1f / 30f);
        Assert.Contains("b.end", _journal);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var inner = _probe.StartRoutine(_probe.Record("inner", null, times: 2));
        _probe.StartRoutine(_probe.Record("outer", inner));
        for (var i = 0; i < 4; i++) _scene.Step(1f / 30f);
        // The inner routine finishes in frame 3 and the outer one must resume in that same frame.
        // If it came later, its index would be -1 and the comparison would fail.
        Assert.True(_journal.IndexOf("inner.end") < _journal.IndexOf("outer@3"));
    }
}
