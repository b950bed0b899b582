/*
 * Checks how a Singleton component behaves when its scene holds one, a duplicate or a destroyed
 * one, using an empty Probe subclass looked up through App.Find. The tests add probes to nodes,
 * then step the scene so that a pending destruction has taken effect before they look again. xUnit
 * builds a new instance of the class for each test, so each starts with its own TestScene,
 * released by Dispose.
 */
using Lumawisp.Shell;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

public sealed class SingletonTests : IDisposable
{
    private readonly TestScene _t = new();

    private sealed class Probe : Singleton<Probe>;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void First_registers_and_second_loses_its_whole_node_at_the_end_of_the_frame()
    {
        var first = _t.Scene.CreateNode("first").AddComponent<Probe>();
        var secondNode = _t.Scene.CreateNode("second");
        // A bystander on the same node: its destruction shows that the whole node goes, not just
        // the duplicate Probe.
        var other = secondNode.AddComponent<Lumawisp.Engine.UiRect>();
        secondNode.AddComponent<Probe>();

        Assert.Same(first, _t.App.Find<Probe>());
        // The losing node stays among the roots until the step ends the frame.
        Assert.Contains(secondNode, _t.Scene.Roots);

        _t.Step();

        Assert.Same(first, _t.App.Find<Probe>());
        Assert.DoesNotContain(secondNode, _t.Scene.Roots);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_instance_reads_as_none_and_the_next_one_registers()
    {
        var firstNode = _t.Scene.CreateNode("first");
        firstNode.AddComponent<Probe>();
        _t.Scene.Destroy(firstNode);
        _t.Step();

        Assert.Null(_t.App.Find<Probe>());

        var next = _t.Scene.CreateNode("next").AddComponent<Probe>();
        Assert.Same(next, _t.App.Find<Probe>());
    }

    [Fact]
    public void Each_scene_has_its_own_and_one_in_another_scene_takes_nothing_from_it()
    {
        using var other = new TestScene();
        var first = _t.Scene.CreateNode("first").AddComponent<Probe>();
        var second = other.Scene.CreateNode("second").AddComponent<Probe>();

        _t.Step();
        other.Step();

        Assert.Same(first, _t.App.Find<Probe>());
        Assert.Same(second, other.App.Find<Probe>());
        Assert.False(second.IsDestroyed);
    }
}
