/*
 * Exercises ray casts, trigger contacts and rectangle overlap on boxes placed in a real Scene. Box
 * builds a node with a collider, turned about z, and Down casts along positive z from z -100, so a
 * smaller z is nearer to the ray. xUnit makes a new instance for each case, which gives each its
 * own scene. Contacts are reported during Scene.Step, while Raycast and Overlap are asked
 * directly.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

public sealed class PhysicsTests
{
    private readonly Scene _scene = new();

    private BoxCollider Box(string name, Vector3 position, Vector3 size, float turnDegrees = 0, bool trigger = false)
    {
        var node = _scene.CreateNode(name);
        node.LocalPosition = position;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);
        return node.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    private static Ray Down(float x, float y) => new(new Vector3(x, y, -100), Vector3.UnitZ);

    [Fact]
    public void A_ray_takes_the_nearest_flat_box_and_misses_outside_them()
    {
        Box("back", new Vector3(0, 0, 0), new Vector3(100, 100, 0));
        Box("front", new Vector3(20, 0, -1), new Vector3(100, 100, 0));

        // The front box spans x -30 to 70 and the back one -50 to 50. At x 0 both lie under the
        // ray and z -1 beats z 0; at x -40 only the back one is left. Boxes of zero depth must
        // still be hit.
        Assert.Equal("front", _scene.Physics.Raycast(Down(0, 0))!.Value.Collider.Node.Name);
        Assert.Equal("back", _scene.Physics.Raycast(Down(-40, 0))!.Value.Collider.Node.Name);
        Assert.Null(_scene.Physics.Raycast(Down(200, 0)));
    }

    [Fact]
    public void A_turned_box_is_hit_along_its_own_axes()
    {
        // Turned by 90 degrees, the 200 by 20 box reaches 100 along y and only 10 along x.
        // Ignoring the turn would swap the two results below.
        Box("turned", Vector3.Zero, new Vector3(200, 20, 0), turnDegrees: 90);
        Assert.NotNull(_scene.Physics.Raycast(Down(0, 90)));
        Assert.Null(_scene.Physics.Raycast(Down(90, 0)));
    }

    [Fact]
    public void Inactive_or_disabled_colliders_are_not_hit()
    {
        var a = Box("a", Vector3.Zero, new Vector3(10, 10, 0));
        a.Enabled = false;
        var b = Box("b", Vector3.Zero, new Vector3(10, 10, 0));
        b.Node.SetActive(false);
        Assert.Null(_scene.Physics.Raycast(Down(0, 0)));
    }

    /// <summary>Changes made after the colliders were first cast at: the scene's register of active ones follows each.</summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("switched off", false)]
    [InlineData("switched off and on again", true)]
    [InlineData("its parent switched off", false)]
    [InlineData("moved under a parent that is off", false)]
    [InlineData("destroyed", false)]
    [InlineData("disabled", false)]
    [InlineData("made after the first cast", true)]
    public void A_ray_meets_exactly_the_colliders_active_now(string change, bool hit)
    {
        var parent = _scene.CreateNode("parent");
        var box = Box("box", Vector3.Zero, new Vector3(10, 10, 0));
        box.Node.SetParent(parent);
        var off = _scene.CreateNode("off");
        off.SetActive(false);
        // This cast comes before the change on purpose: the colliders have been looked up once, so
        // a stale register would show in the last assertion.
        Assert.NotNull(_scene.Physics.Raycast(Down(0, 0)));
        switch (change)
        {
            case "switched off": box.Node.SetActive(false); break;
            case "switched off and on again":
                box.Node.SetActive(false);
                Assert.Null(_scene.Physics.Raycast(Down(0, 0)));
                box.Node.SetActive(true);
                break;
            case "its parent switched off": parent.SetActive(false); break;
            case "moved under a parent that is off": box.Node.SetParent(off); break;
            case "destroyed": _scene.Destroy(box.Node); break;
            case "disabled": box.Enabled = false; break;
            case "made after the first cast":
                // With the first box off, only the new one can give the expected hit.
                box.Node.SetActive(false);
                Box("later", new Vector3(0, 0, 5), new Vector3(10, 10, 0));
                break;
        }
        // A step goes by first, so a change that is carried out during a step has taken effect
        // before the cast.
        _scene.Step(0.02f);
        Assert.Equal(hit, _scene.Physics.Raycast(Down(0, 0)) != null);
    }

    [Fact]
    public void A_trigger_reports_the_start_of_each_overlap_once()
    {
        // The trash covers y -600 to -400. The sticker, 50 to each side of its centre, is clear of
        // it at y 0, overlaps at -420, stays there for a second step without a new report, leaves,
        // and enters again at -560: two reports in five steps.
        Box("trash", new Vector3(0, -500, 0), new Vector3(200, 200, 1), trigger: true);
        var sticker = Box("sticker", new Vector3(0, 0, -0.01f), new Vector3(100, 100, 0));
        var contacts = new List<string>();
        sticker.Node.AddComponent(new Contact(contacts));

        _scene.Step(0.1f);
        sticker.Node.LocalPosition = new Vector3(0, -420, -0.01f);
        _scene.Step(0.1f);
        _scene.Step(0.1f);
        sticker.Node.LocalPosition = Vector3.Zero;
        _scene.Step(0.1f);
        sticker.Node.LocalPosition = new Vector3(40, -560, 0);
        _scene.Step(0.1f);

        Assert.Equal(["trash", "trash"], contacts);
    }

    /// <summary>
    /// Half sizes are 100 and 50, so unturned squares meet up to 150 apart. Turned by 45 degrees,
    /// the smaller one reaches half its diagonal, about 70.7, and the limit becomes 170.7: 150
    /// overlaps and 175 does not.
    /// </summary>
    [Theory]
    [InlineData("apart", 300, 0, 0, false)]
    [InlineData("edges cross", 140, 0, 0, true)]
    [InlineData("turned corner reaches", 150, 0, 45, true)]
    [InlineData("turned corner short", 175, 0, 45, false)]
    public void Turned_rectangles_overlap_by_the_separating_axis_test(string what, float x, float y, float turn, bool overlap)
    {
        var a = Box("a", Vector3.Zero, new Vector3(200, 200, 0));
        var b = Box("b", new Vector3(x, y, 0), new Vector3(100, 100, 0), turn);
        Assert.True(overlap == PhysicsWorld.Overlap(a, b), what);
    }

    /// <summary>
    /// Sits on the sticker, which is not itself a trigger, so the report must reach handlers on the
    /// node that enters, with the trigger's collider as the argument.
    /// </summary>
    private sealed class Contact(List<string> contacts) : Component, ITriggerHandler
    {
        public void OnTriggerEnter(BoxCollider other) => contacts.Add(other.Node.Name);
    }
}
