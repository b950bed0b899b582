/*
 * Exercises the check made when the outermost Scene.Build ends: references declared as
 * non-nullable but still null are gathered into one MissingReferenceException. BuildPanel makes a
 * Panel inside a build and lets each test set its fields through a callback, so tests differ in
 * what stays unset, who sets it later and whether the builder itself throws. xUnit creates a new
 * instance for each test, so each starts with an empty scene.
 */
namespace Lumawisp.Engine.Tests;

/// <summary>The end of a build checks that what its components declare as always set is set.</summary>
public sealed class BuildCheckTests
{
    private readonly Scene _scene = new();

    /// <summary>
    /// A component in the shape of the app's: references a builder sets, one it may leave out, one it
    /// fills itself when it is created and one that starts filled.
    /// </summary>
    private sealed class Panel : Component
    {
        /// <summary>
        /// The null! only silences the compiler: the declared type stays non-nullable, so the field
        /// counts as missing while it is null. The question mark on caption is what lets that one
        /// stay empty.
        /// </summary>
        public Node target = null!;
        public UiText? caption = null;
        public Node Marker { get; set; } = null!;
        private UiRect _rect = null!;
        private readonly List<string> _names = [];

        public (UiRect Rect, int Names) Own => (_rect, _names.Count);

        /// <summary>
        /// In a build this runs after the callback has set the fields but before the check, so
        /// _rect is not reported. It relies on the UiRect that BuildPanel puts on the same node.
        /// </summary>
        protected override void Awake() => _rect = Node.RequireComponent<UiRect>();
    }

    private Panel BuildPanel(Action<Panel> set) => _scene.Build(() =>
    {
        var root = _scene.CreateNode("Canvas");
        var node = _scene.CreateNode("Panel", root);
        node.AddComponent<UiRect>();
        var panel = node.AddComponent<Panel>();
        set(panel);
        return panel;
    });

    [Fact]
    public void A_reference_left_unset_stops_the_build_naming_the_node_path_the_component_and_the_field()
    {
        // Only target is left out. The single entry below therefore also shows that caption and
        // _rect are not reported.
        var error = Assert.Throws<MissingReferenceException>(() => BuildPanel(p => p.Marker = _scene.CreateNode("Marker")));

        var missing = Assert.Single(error.Missing);
        Assert.Equal(("Canvas/Panel", "Panel", "target"), (missing.NodePath, missing.Component, missing.Field));
        Assert.Contains("Panel.target on 'Canvas/Panel'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_auto_property_is_named_as_the_property_and_every_unset_reference_is_named_at_once()
    {
        var error = Assert.Throws<MissingReferenceException>(() => BuildPanel(_ => { }));

        // The names come in the order of declaration, and the property appears as Marker rather
        // than under the name of its backing field.
        Assert.Equal(["target", "Marker"], error.Missing.Select(m => m.Field));
        Assert.Contains("Panel.target on 'Canvas/Panel'; Panel.Marker on 'Canvas/Panel'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_nullable_reference_may_stay_empty_and_a_field_the_component_fills_when_created_counts_as_set()
    {
        var panel = BuildPanel(p => (p.target, p.Marker) = (_scene.CreateNode("Target"), _scene.CreateNode("Marker")));

        Assert.Null(panel.caption);
        Assert.NotNull(panel.Own.Rect);
    }

    [Fact]
    public void A_template_checks_the_instance_it_makes_when_it_is_made()
    {
        _scene.Templates.Register("Panel", (s, parent) =>
        {
            var node = s.CreateNode("Panel", parent);
            node.AddComponent<UiRect>();
            // Marker is set and target is not, so exactly one reference is missing. The template
            // opens no build itself; Instantiate brings the check.
            node.AddComponent(new Panel { Marker = node });
            return node;
        });
        var list = _scene.CreateNode("List");

        var error = Assert.Throws<MissingReferenceException>(() => _scene.Templates.Instantiate(_scene, "Panel", list));

        Assert.Equal("List/Panel", Assert.Single(error.Missing).NodePath);
    }

    [Fact]
    public void A_nested_build_is_checked_when_the_outermost_ends_so_the_outer_builder_may_still_set_its_fields()
    {
        var panel = _scene.Build(() =>
        {
            // BuildPanel opens a second build inside this one. target is still null when that
            // inner build ends, so a check at that point would throw before the next line could
            // set it.
            var inner = BuildPanel(p => p.Marker = _scene.CreateNode("Marker"));
            inner.target = _scene.CreateNode("Target");
            return inner;
        });

        Assert.NotNull(panel.target);
    }

    [Fact]
    public void A_build_that_throws_is_not_checked_so_its_own_error_comes_through()
    {
        var error = Assert.Throws<FormatException>(() => _scene.Build(() =>
        {
            // This Panel has neither its references nor a UiRect, so running its creation steps or
            // the check would raise an error other than the FormatException.
            _scene.CreateNode("Panel").AddComponent<Panel>();
            throw new FormatException("the builder's own failure");
        }));

        Assert.Equal("the builder's own failure", error.Message);
        // The next build on the same scene must pass, which shows that the Panel from the failed
        // build is not carried over into its check.
        Assert.Null(Record.Exception(() => _scene.Build(() => _scene.CreateNode("Later"))));
    }
}
