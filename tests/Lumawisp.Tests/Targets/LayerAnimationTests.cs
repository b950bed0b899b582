/*
 * Checks which child layers a LayerAnimation shows, and when. The constructor puts four layers
 * under one node: 0 is the main layer, 1 to 3 are the frames. The tests start or stop the
 * animation, step the scene and read the active children with Shown, once or through Sequence.
 */
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class LayerAnimationTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly LayerAnimation _flipBook;

    public LayerAnimationTests()
    {
        var parent = _t.Scene.CreateNode("Lines");
        _flipBook = parent.AddComponent<LayerAnimation>();
        for (var i = 0; i < 4; i++) _t.Scene.CreateNode("layer" + i, parent).AddComponent<LineRenderer>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    private string Shown() => string.Join(",", _flipBook.Node.Children.Where(c => c.ActiveSelf).Select(c => c.SiblingIndex));

    /// <summary>What is shown at each step of 0.1 s (3 frames of 1/30 s).</summary>
    private List<string> Sequence(int steps)
    {
        var seen = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            // Read before stepping, so the first entry is the state right after PlayAnimation,
            // with no time passed.
            seen.Add(Shown());
            _t.Step(3);
        }
        return seen;
    }

    [Fact]
    public void Frame_layers_play_one_at_a_time_every_tenth_of_a_second_with_the_main_layer_always_shown()
    {
        _flipBook.PlayAnimation();
        Assert.Equal(["0,1", "0,2", "0,3", "0,1", "0,2"], Sequence(5));
    }

    [Fact]
    public void Stopping_shows_every_layer_with_renderers_on_and_playing_again_starts_at_layer_one()
    {
        _flipBook.PlayAnimation();
        // Two steps lead from layer 1 past 2 to 3, so the stop comes while layers 1 and 2 are
        // hidden.
        Sequence(2);
        // Switched off first, so that StopAnimation has to turn the renderers on again.
        _flipBook.ActivateRenderers(false);
        _flipBook.StopAnimation();
        Assert.Equal("0,1,2,3", Shown());
        Assert.All(_flipBook.Node.GetComponentsInChildren<LineRenderer>(), r => Assert.True(r.Enabled));

        _flipBook.PlayAnimation();
        Assert.Equal("0,1", Shown());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_fewer_than_two_frame_layers_every_layer_stays_shown(int layers)
    {
        while (_flipBook.Node.ChildCount > layers) _t.Scene.DestroyImmediate(_flipBook.Node.GetChild(_flipBook.Node.ChildCount - 1));
        _flipBook.PlayAnimation();
        // The expected text is "0" for one layer and "0,1" for two, at each of the four steps.
        Assert.All(Sequence(4), s => Assert.Equal(string.Join(",", Enumerable.Range(0, layers)), s));
    }

    [Fact]
    public void Removing_the_shown_last_layer_while_waiting_wraps_to_layer_one()
    {
        _flipBook.PlayAnimation();
        Sequence(2);
        Assert.Equal("0,3", Shown());
        _t.Scene.Destroy(_flipBook.Node.GetChild(3));
        // These three frames bring the next change; with layer 3 gone, no frame follows layer 2,
        // so play goes back to 1.
        _t.Step(3);
        Assert.Equal("0,1", Shown());
    }
}
