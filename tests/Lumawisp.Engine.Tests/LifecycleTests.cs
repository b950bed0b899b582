/*
 * Fixes the order in which the scene runs its components' creation steps, updates, pauses and
 * destruction, and how templates and transforms behave. Most tests add Probe components through
 * Add; they write what happens to them into the shared _journal, which is then compared as one
 * sequence. Many tests step the scene once and clear the journal, so that only the events under
 * test remain. A build scope or an inactive node is used where creation steps must be held back.
 */
namespace Lumawisp.Engine.Tests;

public sealed class LifecycleTests
{
    private readonly Scene _scene = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// Journal and Id are set in the initializer, before AddComponent, because outside a build the
    /// awake and enable steps run inside that call.
    /// </summary>
    private Probe Add(Node node, string id) => node.AddComponent(new Probe { Journal = _journal, Id = id });

    [Fact]
    public void Creation_enable_and_first_run_come_before_the_first_update_in_creation_order()
    {
        var a = Add(_scene.CreateNode("a"), "a");
        Add(_scene.CreateNode("b"), "b");
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable"], _journal);

        _scene.Step(0.1f);
        _scene.Step(0.1f);

        // In the first frame every start comes before any update; the second frame has updates
        // only.
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.update", "b.update", "a.update", "b.update"], _journal);
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void A_disabled_component_neither_starts_nor_updates_until_enabled_and_keeps_its_place_in_the_order()
    {
        // The build holds the creation steps back until Enabled is false. Without it, a would be
        // enabled inside AddComponent.
        var a = _scene.Build(() =>
        {
            var probe = Add(_scene.CreateNode("a"), "a");
            probe.Enabled = false;
            return probe;
        });
        Add(_scene.CreateNode("b"), "b");
        _scene.Step(0.1f);
        _journal.Clear();

        a.Enabled = true;
        _scene.Step(0.1f);
        a.Enabled = false;
        _scene.Step(0.1f);
        a.Enabled = true;
        _scene.Step(0.1f);

        // Start runs only at the first enabling; the second gives "a.enable" and goes straight to
        // updates. a is updated before b even though it was enabled later, because its place comes
        // from creation.
        Assert.Equal(["a.enable", "a.start", "a.update", "b.update", "a.disable", "b.update", "a.enable", "a.update", "b.update"], _journal);
    }

    [Fact]
    public void A_build_scope_delays_creation_steps_until_the_template_has_set_its_fields()
    {
        var p = _scene.Build(() =>
        {
            var probe = Add(_scene.CreateNode("a"), "a");
            probe.Configured = true;
            // The probe is already on its node, but nothing has run yet: awake comes as the build
            // ends, after Configured was set.
            Assert.Empty(_journal);
            return probe;
        });
        Assert.True(p.ConfiguredBeforeAwake);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_stops_its_updates()
    {
        var parent = _scene.CreateNode("parent");
        Add(_scene.CreateNode("child", parent), "c");
        _scene.Step(0.1f);
        _journal.Clear();

        parent.SetActive(false);
        _scene.Step(0.1f);
        parent.SetActive(true);

        // The step taken while the parent was off gives no "c.update", and coming back gives no
        // second awake.
        Assert.Equal(["c.disable", "c.enable"], _journal);
    }

    /// <summary>Shows a node when it is updated, and makes another node when asked.</summary>
    private sealed class Switcher : Component
    {
        public Node? Show;
        public Action? Make;

        protected override void Update()
        {
            Show?.SetActive(true);
            Make?.Invoke();
        }
    }

    [Fact]
    public void An_update_that_shows_a_later_component_reaches_it_in_the_same_frame_and_one_made_then_waits_for_the_next()
    {
        // Both probes sit under this one node but are created before and after the switcher, so
        // the order of updates by creation can be told apart from the order in the tree.
        var hidden = _scene.CreateNode("hidden");
        var earlier = Add(_scene.CreateNode("earlier", hidden), "earlier");
        var switcher = _scene.CreateNode("switch").AddComponent(new Switcher());
        var later = Add(_scene.CreateNode("later", hidden), "later");
        // Lets both probes start now, so that "made.start" is the only start in the journals
        // below.
        _scene.Step(0.1f);
        hidden.SetActive(false);
        _scene.Step(0.1f);
        _journal.Clear();

        // Shown by the switcher's update: the later one (created after it) is updated in this frame,
        // the earlier one from the next; a component made during the update also from the next.
        switcher.Show = hidden;
        switcher.Make = () => Add(_scene.CreateNode("made"), "made");
        _scene.Step(0.1f);
        Assert.Equal(["earlier.enable", "later.enable", "made.awake", "made.enable", "later.update"], _journal);
        // Left set, Make would add another node in the next frame too.
        switcher.Make = null;
        _journal.Clear();
        _scene.Step(0.1f);
        // The start of the new component comes before all updates of the frame, though its own
        // update comes last.
        Assert.Equal(["made.start", "earlier.update", "later.update", "made.update"], _journal);
        Assert.NotNull(earlier);
        Assert.NotNull(later);
    }

    [Fact]
    public void A_component_added_inactive_is_created_when_its_node_first_becomes_active()
    {
        var node = _scene.CreateNode("n");
        // The node must be off before the probe is added; on an active node awake and enable would
        // run at once.
        node.SetActive(false);
        Add(node, "n");
        Assert.Empty(_journal);
        node.SetActive(true);
        Assert.Equal(["n.awake", "n.enable"], _journal);
    }

    [Fact]
    public void Destroy_runs_at_the_end_of_the_frame_while_the_node_is_still_in_the_tree()
    {
        var parent = _scene.CreateNode("parent");
        var child = _scene.CreateNode("child", parent);
        var probe = Add(child, "c");
        _scene.Step(0.1f);
        _journal.Clear();

        // This only marks the node. It stays under its parent and gets one more update in the next
        // step before it is disabled and destroyed.
        _scene.Destroy(child);
        Assert.Same(parent, child.Parent);
        _scene.Step(0.1f);

        Assert.Equal(["c.update", "c.disable", "c.destroy(in tree: True)"], _journal);
        Assert.Empty(parent.Children);
        Assert.True(child.IsDestroyed && probe.IsDestroyed);
    }

    [Fact]
    public void Destroy_immediately_takes_the_node_out_inside_the_call()
    {
        var parent = _scene.CreateNode("parent");
        var child = _scene.CreateNode("child", parent);
        var grandchild = _scene.CreateNode("grandchild", child);
        _scene.DestroyImmediate(child);
        Assert.Empty(parent.Children);
        // No step was taken, and the whole subtree below the node is destroyed with it.
        Assert.True(grandchild.IsDestroyed);
    }

    [Fact]
    public void Going_to_the_background_and_back_reaches_every_active_component_once()
    {
        Add(_scene.CreateNode("a"), "a");
        var hidden = _scene.CreateNode("hidden");
        Add(hidden, "h");
        hidden.SetActive(false);
        _scene.Step(0.1f);
        _journal.Clear();

        _scene.RequestPause(true);
        // A repeated request before the frame has no further effect: one "a.pause(True)" is
        // journaled, and nothing for the inactive h.
        _scene.RequestPause(true);
        _scene.Step(0.1f);
        _scene.RequestPause(false);
        _scene.Step(0.1f);

        // The pause comes ahead of the frame's update, and a step taken while paused still
        // updates.
        Assert.Equal(["a.pause(True)", "a.update", "a.pause(False)", "a.update"], _journal);
    }

    [Fact]
    public void A_foreground_report_at_start_reaches_components_once_before_their_first_run()
    {
        Add(_scene.CreateNode("a"), "a");
        _scene.ReportForegroundAtStart();
        _scene.Step(0.1f);
        _scene.Step(0.1f);
        // The report is delivered in the first step, between enable and start, and is not repeated
        // in the second.
        Assert.Equal(["a.awake", "a.enable", "a.pause(False)", "a.start", "a.update", "a.update"], _journal);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var lines = new List<string>();
        _scene.Log.AddSink(lines.Add);
        // Made before "good", so its update throws first and "g.update" shows that the frame went
        // on afterwards.
        _scene.CreateNode("bad").AddComponent<Throwing>();
        Add(_scene.CreateNode("good"), "g");
        _scene.Step(0.1f);
        Assert.Contains("g.update", _journal);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_are_instanced_by_name_under_a_parent()
    {
        _scene.Templates.Register("thing", (s, parent) =>
        {
            var n = s.CreateNode("thing", parent);
            // Configured is set only after the probe is added, yet awake must see it, so
            // Instantiate has to hold the creation steps back as a build does.
            Add(n, "t").Configured = true;
            return n;
        });
        var parent = _scene.CreateNode("parent");
        _scene.CreateNode("first", parent);

        var instance = _scene.Templates.Instantiate(_scene, "thing", parent);

        Assert.Equal(["first", "thing"], parent.Children.Select(c => c.Name));
        Assert.True(instance.GetComponent<Probe>()!.ConfiguredBeforeAwake);
        Assert.Throws<KeyNotFoundException>(() => _scene.Templates.Instantiate(_scene, "nothing", null));
    }

    [Fact]
    public void World_transform_composes_scale_rotation_and_translation_down_the_tree()
    {
        var parent = _scene.CreateNode("parent");
        parent.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = _scene.CreateNode("child", parent);
        child.LocalPosition = new System.Numerics.Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about Z to (0, 2, 0) and
        // moved to (10, 2, 0). Any other order gives a different point. Four decimals allow for
        // the rounding of the float angle.
        var world = child.WorldPosition;
        Assert.Equal(10, world.X, 4);
        Assert.Equal(2, world.Y, 4);
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
