/*
 * Checks how a tracked picture turns its saved record into scene content: sticker placement and
 * drawing order, line points and colours, the empty marker, and visibility as the photo is found
 * and lost. The constructor starts the app with one stored record, waits until its photo is
 * registered with the tracker, and only then adds two sticker templates. Tests then build a record
 * in memory, pass it to Behaviour.UpdateTarget and look at the nodes under itemParent and
 * lineParent. Time moves only through Step and StepUntil, so their place among the assertions
 * matters.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class TargetBehaviorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the scene and its data
    /// folder are not shared between them; Dispose ends the scene after the case.
    /// </summary>
    private readonly TestScene _t = new();

    public TargetBehaviorTests()
    {
        _t.WriteFile("storage.txt", Records.Json(Records.Target(0)));
        _t.WriteFile(Records.Target(0).targetFileName, "target");
        _t.WithScriptedPermissions().WithAppScene();
        // Registration takes a varying number of frames, so the constructor waits for the
        // condition. Tests that use the tracker can then rely on Registered[0].
        _t.StepUntil("registered", () => _t.Tracker.Registered.Count == 1);
        // Two test stickers: one with three sprite renderers, one with two.
        Sticker("three", 3);
        Sticker("two", 2);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up on each use, since the target exists only once the app scene has been set up.
    /// </summary>
    private TargetBehavior Behaviour => _t.App.TargetManager.GetAllTargets()[0];

    /// <summary>
    /// Registers a template under the folder prefix that built-in stickers are loaded from. The
    /// root carries the first renderer, so the loop starts at 1: three renderers mean a root and
    /// two parts.
    /// </summary>
    private void Sticker(string name, int renderers) => _t.Scene.Templates.Register(TargetBehavior.FOLDER + name, (s, parent) =>
    {
        var root = s.CreateNode(name, parent);
        root.AddComponent<SpriteRenderer>();
        for (var i = 1; i < renderers; i++) s.CreateNode("part", root).AddComponent<SpriteRenderer>();
        return root;
    });

    private static Item Item(string name, Vector3 position, Vector2 size) =>
        new() { name = name, position = position, size = size, rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f) };

    /// <summary>
    /// Swapping the sides gives the same scale, because the larger one decides: 2100 / 2100 = 1 on
    /// all axes. The position (400, -200) becomes (1, -0.5), and the stored z of -4 gives way to a
    /// fixed -0.01.
    /// </summary>
    [Theory]
    [InlineData(2100, 1050)]
    [InlineData(1050, 2100)]
    public void Positions_divide_by_400_and_the_scale_comes_from_the_larger_side_over_2100(float w, float h)
    {
        var record = Records.Target(0);
        record.items.Add(Item("two", new Vector3(400, -200, -4), new Vector2(w, h)));
        Behaviour.UpdateTarget(record);

        var sticker = Assert.Single(Behaviour.itemParent.Children);
        Assert.Equal(new Vector3(1, -0.5f, -0.01f), sticker.LocalPosition);
        Assert.Equal(Vector3.One, sticker.LocalScale);
        Assert.Equal(record.items[0].rotation, sticker.LocalRotation);
    }

    [Fact]
    public void Sorting_orders_follow_sticker_order_leaving_one_number_free_between_stickers()
    {
        var record = Records.Target(0);
        record.items.Add(Item("three", Vector3.Zero, new Vector2(100, 100)));
        record.items.Add(Item("two", Vector3.Zero, new Vector2(100, 100)));
        Behaviour.UpdateTarget(record);
        // Read while the picture is out of view: its content is built, and hidden as a whole.
        var orders = Behaviour.itemParent.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.SortingOrder);
        // The three renderers of the first sticker take 0 to 2, number 3 stays free, and the
        // second sticker starts at 4.
        Assert.Equal([0, 1, 2, 4, 5], orders);
    }

    [Fact]
    public void Every_line_point_lies_at_z_minus_0_01_in_target_units_with_its_own_colour()
    {
        var record = Records.Target(0);
        record.layers.Add(new Layer { lines = [new Line { points = [new(40, 80, -0.01f), new(0, 0, 5)], lineColor = new Color(0, 1, 0, 1) }] });
        record.layers.Add(new Layer { lines = [new Line { points = [new(4, 4, 0)], lineColor = new Color(0, 0, 1, 1) }] });
        Behaviour.UpdateTarget(record);
        _t.Step();

        var lines = Behaviour.lineParent.GetComponentsInChildren<LineRenderer>(includeInactive: true);
        // 40 / 400 = 0.1 and 80 / 400 = 0.2, while the stored z of 5 in the second point is
        // replaced.
        Assert.Equal([new(0.1f, 0.2f, -0.01f), new(0, 0, -0.01f)], lines[0].Positions);
        Assert.Equal(new Color(0, 1, 0, 1), lines[0].Material!.Color);
        // With a shared material, setting the colour of one line would recolour the other.
        Assert.NotSame(lines[0].Material, lines[1].Material);
        Assert.All(lines, l => Assert.Equal((100, 0.03f), (l.SortingOrder, l.StartWidth)));
    }

    /// <summary>
    /// The marker reacts late on purpose of the delay under test: after two steps it still shows
    /// the old state, and after four it has gone, because the picture now has a sticker. Fewer or
    /// longer steps would move these checks to the wrong side of the delay.
    /// </summary>
    [Fact]
    public void The_empty_marker_settles_a_tenth_of_a_second_after_an_update()
    {
        _t.Step(4);
        Assert.True(Behaviour.Empty.ActiveSelf);

        var record = Records.Target(0);
        record.items.Add(Item("two", Vector3.Zero, new Vector2(100, 100)));
        Behaviour.UpdateTarget(record);
        _t.Step(2);
        Assert.True(Behaviour.Empty.ActiveSelf);
        _t.Step(2);
        Assert.False(Behaviour.Empty.ActiveSelf);
    }

    [Fact]
    public void After_an_update_the_content_stays_hidden_until_the_photo_is_found_again()
    {
        var controller = _t.Tracker.Registered[0];
        _t.Tracker.See(controller);
        Assert.True(Behaviour.isTracking);

        var record = Records.Target(0);
        record.items.Add(Item("two", Vector3.Zero, new Vector2(100, 100)));
        Behaviour.UpdateTarget(record);
        // The photo was already in sight, so seeing it again is no new find and leaves the content
        // hidden. Only losing it first makes the next sighting count.
        _t.Tracker.See(controller);

        Assert.False(Behaviour.isTracking);
        // Drawn is what is enabled on an active node: nothing while hidden, every sticker part once found.
        var parts = Behaviour.itemParent.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        // The count guards the checks below, since Assert.All passes on an empty list.
        Assert.Equal(2, parts.Count);
        Assert.All(parts, r => Assert.False(r.IsActiveAndEnabled));
        _t.Tracker.LoseSight(controller);
        _t.Tracker.See(controller);
        Assert.True(Behaviour.isTracking);
        Assert.All(parts, r => Assert.True(r.IsActiveAndEnabled));
    }

    /// <summary>
    /// The template value only selects which checks run. A custom sticker is recognised by its
    /// shared node name and its CustomItemBehavior, a built-in one by a node named after the
    /// sticker.
    /// </summary>
    [Theory]
    [InlineData("photo638700000000000099.png", "customTargetItem")]
    [InlineData("two", "TargetElements/two")]
    public void A_name_with_a_dot_is_a_custom_sticker_and_any_other_a_built_in_one(string name, string template)
    {
        var record = Records.Target(0);
        record.items.Add(Item(name, Vector3.Zero, new Vector2(100, 100)));
        Behaviour.UpdateTarget(record);
        if (template == "customTargetItem")
        {
            var instance = Assert.Single(Behaviour.itemParent.Children);
            Assert.Equal("customTargetItem", instance.Name);
            Assert.NotNull(instance.GetComponent<Lumawisp.Editor.Custom.CustomItemBehavior>());
        }
        else
        {
            Assert.Equal("two", Assert.Single(Behaviour.itemParent.Children).Name);
        }
    }
}
