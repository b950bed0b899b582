/*
 * Checks that Scene.FindAll, which keeps its result between calls, still gives what a new walk of
 * the tree gives. The constructor makes two roots with three Probe nodes each; the theory applies
 * one named change and compares Found with Walked before and after it. The other test covers the
 * opposite rule: changes that do not touch a kind must leave its kept result in use.
 */
namespace Lumawisp.Engine.Tests;

/// <summary>The scene's look-up of active components, kept between changes, follows every change of the tree.</summary>
public sealed class FindAllTests
{
    private readonly Scene _scene = new();
    private readonly Node _a;
    private readonly Node _b;

    public FindAllTests()
    {
        _a = _scene.CreateNode("a");
        _b = _scene.CreateNode("b");
        for (var i = 0; i < 3; i++)
        {
            _scene.CreateNode($"a{i}", _a).AddComponent(new Probe { Id = $"a{i}" });
            _scene.CreateNode($"b{i}", _b).AddComponent(new Probe { Id = $"b{i}" });
        }
    }

    /// <summary>
    /// The ids stay in the order FindAll returns them, so comparing with Walked checks the order as
    /// well as the content.
    /// </summary>
    private List<string> Found() => [.. _scene.FindAll<Probe>().Select(p => p.Id)];

    /// <summary>A walk of the tree as it is now, depth first.</summary>
    private List<string> Walked() => [.. _scene.Roots.SelectMany(r => r.GetComponentsInChildren<Probe>()).Select(p => p.Id)];

    [Theory]
    [InlineData("nothing")]
    [InlineData("a node switched off")]
    [InlineData("a parent switched off and a child of it on again")]
    [InlineData("a node switched off and on again")]
    [InlineData("a node moved to another parent")]
    [InlineData("a node moved among its siblings")]
    [InlineData("a component added")]
    [InlineData("a component destroyed")]
    [InlineData("a node destroyed at once")]
    [InlineData("a node made at the root")]
    [InlineData("a root moved under another")]
    [InlineData("a node of another kind switched off")]
    public void What_is_found_is_what_a_walk_of_the_tree_finds_now(string change)
    {
        // This first look-up also fills the kept result. Without it the last assert would be met
        // by a first walk and would say nothing about keeping up with changes.
        Assert.Equal(Walked(), Found());
        // "nothing" matches no case, so there the second comparison runs on an unchanged tree.
        switch (change)
        {
            case "a node switched off": _a.GetChild(1).SetActive(false); break;
            case "a parent switched off and a child of it on again":
                _b.SetActive(false);
                // Looking up here keeps a result without the children of _b. Switching b0 on
                // afterwards must not bring it back, since its parent is still off.
                Found();
                _b.GetChild(0).SetActive(true);
                break;
            case "a node switched off and on again":
                _a.GetChild(0).SetActive(false);
                // A result without a0 is kept here, so the switch back on has to be noticed by
                // itself.
                Found();
                _a.GetChild(0).SetActive(true);
                break;
            case "a node moved to another parent": _a.GetChild(0).SetParent(_b); break;
            // Only the order changes: the same three probes are found, with b2 first among them.
            case "a node moved among its siblings": _b.GetChild(2).SetSiblingIndex(0); break;
            case "a component added": _a.GetChild(2).AddComponent(new Probe { Id = "extra" }); break;
            case "a component destroyed":
                _scene.Destroy(_b.GetChild(1).GetComponent<Probe>()!);
                // Destroy takes effect at the end of a frame, so a step is needed before the
                // comparison.
                _scene.Step(0.02f);
                break;
            case "a node destroyed at once": _scene.DestroyImmediate(_a.GetChild(1)); break;
            case "a node made at the root": _scene.CreateNode("c").AddComponent(new Probe { Id = "c" }); break;
            case "a root moved under another": _b.SetParent(_a, 0); break;
            case "a node of another kind switched off": _scene.CreateNode("other", _a).AddComponent(new Other()).Node.SetActive(false); break;
        }
        Assert.Equal(Walked(), Found());
    }

    [Fact]
    public void Nodes_switched_on_and_off_that_hold_none_of_a_kind_leave_its_look_up_as_found()
    {
        // The rows are siblings of the a probes but hold only Other, so switching them cannot
        // change what FindAll of Probe gives.
        var rows = Enumerable.Range(0, 5).Select(i => _scene.CreateNode($"row{i}", _a).AddComponent(new Other()).Node).ToList();
        var found = _scene.FindAll<Probe>();
        foreach (var row in rows) row.SetActive(false);
        rows[2].SetActive(true);

        // The same array: nothing was walked again for it.
        Assert.Same(found, _scene.FindAll<Probe>());
        // Row 2 is the only one switched on again, so one Other is found.
        Assert.Single(_scene.FindAll<Other>());

        // A look-up by a kind they are of is made again.
        var all = _scene.FindAll<Component>().Count();
        rows[3].SetActive(true);
        // Other is also a Component, so row 3 coming back raises this count by one and the kept
        // result for Component must have been dropped.
        Assert.Equal(all + 1, _scene.FindAll<Component>().Count());
    }

    private sealed class Other : Component;
}
