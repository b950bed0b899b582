/*
 * Checks which target talks as targets are found, lost, tapped and destroyed. The tests place
 * targets at screen points through TalkingScene, run a step so the events take effect, and read
 * the result with Talker(), which gives the target's number or "none". xUnit makes a new instance
 * for each case, so each one starts with a fresh scene of three targets in which nothing is found.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

public sealed class TalkingManagerTests : IDisposable
{
    /// <summary>
    /// Screen points by target index, far enough apart for a tap at one to miss the targets at the
    /// others. While target 2 is not found, its point serves as an empty place.
    /// </summary>
    private static readonly Vector2[] Spots = [new(290, 960), new(790, 960), new(540, 1500)];
    private readonly TalkingScene _s = new(targets: 3);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Events, one a step: +N target N found, −N lost, tN a tap on target N where it lies;
    /// after each, which target talks.
    /// </summary>
    [Theory]
    [InlineData("the first found talks", "+0", "0")]
    [InlineData("a later find does not take over", "+0 +1", "0 0")]
    [InlineData("losing the talker hands over to the next recognised", "+0 +1 -0", "0 0 1")]
    [InlineData("the hand-over follows list order, not find order", "+2 +1 +0 -2", "2 2 2 0")]
    [InlineData("losing the last leaves none; finding again talks", "+0 +1 -0 -1 +1", "0 0 1 none 1")]
    [InlineData("losing another leaves the talker", "+0 +1 -1", "0 0 0")]
    [InlineData("a tap chooses a recognised target", "+0 +1 t1", "0 0 1")]
    [InlineData("tapping the talker keeps it", "+0 +1 t0", "0 0 0")]
    [InlineData("a tap on a lost target changes nothing", "+0 +1 -1 t1", "0 0 0 0")]
    public void The_talking_target_follows_finds_losses_and_taps(string name, string events, string talkers)
    {
        // The two lists run side by side and need equal lengths: "+0 +1 -0" with "0 0 1" means
        // that 0 talks after both finds and 1 after the loss.
        var expected = talkers.Split(' ');
        var steps = events.Split(' ');
        for (var i = 0; i < steps.Length; i++)
        {
            // One character is read as the number, so these events can name targets 0 to 9 only.
            var target = steps[i][1] - '0';
            switch (steps[i][0])
            {
                case '+': _s.Find(target, Spots[target]); break;
                case '-': _s.Lose(target); break;
                default: _s.Tap(Spots[target]); break;
            }
            _s.T.Step();
            Assert.True(expected[i] == _s.Talker(), $"{name}: after {steps[i]} the talker is {_s.Talker()}, not {expected[i]}");
            // At most one rather than exactly one, since nothing talks once the last target is
            // lost.
            Assert.True(_s.Targets.Count(t => t.isTalking) <= 1, $"{name}: more than one talks");
        }
    }

    [Fact]
    public void A_tap_on_a_button_never_changes_the_talker_even_with_a_target_behind_it()
    {
        var button = TapFinder.Find(_s.T.Scene, "OpenList");
        // A precondition: without a usable tap point on the button, the rest would prove nothing.
        Assert.Null(button.Problem);
        _s.Find(0, Spots[0]);
        _s.Find(1, button.Point);
        _s.T.Step();
        // The ray through the button's point does hit target 1: only the UI test keeps it from talking.
        var ray = _s.T.Scene.Find("ARCamera")!.RequireComponent<CameraView>().ScreenPointToRay(button.Point)!.Value;
        Assert.Same(_s.Targets[1].Node, _s.T.Scene.Physics.Raycast(ray)?.Collider.Node);

        _s.Tap(button.Point);
        Assert.Equal("0", _s.Talker());
    }

    [Fact]
    public void A_tap_reaches_the_sticker_of_the_picture_found_among_a_thousand_hidden_ones()
    {
        using var many = new TalkingScene(targets: 1000);
        many.Find(300, Spots[0]);
        many.Find(700, Spots[1]);
        many.T.Step();
        Assert.Equal("300", many.Talker());

        many.Tap(Spots[1]);
        many.T.Step();
        Assert.Equal("700", many.Talker());
        // No target was found at this point, so the tap hits nothing and the talker stays.
        many.Tap(Spots[2]);
        many.T.Step();
        Assert.Equal("700", many.Talker());
    }

    [Fact]
    public void After_SetTalkingObject_exactly_one_target_talks()
    {
        // All three flags are set first, so the call has to clear two of them and not merely set
        // one.
        foreach (var t in _s.Targets) t.isTalking = true;
        _s.Talking.SetTalkingObject(_s.Targets[2]);
        Assert.Equal([false, false, true], _s.Targets.Select(t => t.isTalking));
        Assert.Same(_s.Targets[2], _s.Talking.talkingObject);
    }

    [Fact]
    public void The_second_finger_going_down_casts_at_a_touch_that_exists()
    {
        _s.Find(0, Spots[0]);
        _s.Find(1, Spots[1]);
        _s.T.Step();
        // The first finger rests on nothing; the second goes down on target 1.
        _s.T.Scene.Input.SetPointer(0, new Vector2(540, 1500), true);
        // The first finger gets a step of its own, so that it is already held when the second goes
        // down.
        _s.T.Step();
        _s.T.Scene.Input.SetPointer(1, Spots[1], true);
        _s.T.Step();
        Assert.Equal("1", _s.Talker());
        _s.T.Scene.Input.SetPointer(1, Spots[1], false);
        _s.T.Scene.Input.SetPointer(0, new Vector2(540, 1500), false);
        _s.T.Step();
    }

    [Fact]
    public void A_deleted_talker_counts_as_none_and_the_next_find_talks()
    {
        _s.Find(0, Spots[0]);
        _s.T.Step();
        var doomed = _s.Targets[0];
        // Lose is not called for this target: the manager has to notice the destroyed node by
        // itself.
        _s.T.Scene.Destroy(doomed.Node);
        _s.T.Step();
        Assert.Equal("none", _s.Talker());
        _s.Find(1, Spots[1]);
        _s.T.Step();
        Assert.Equal("1", _s.Talker());
    }
}
