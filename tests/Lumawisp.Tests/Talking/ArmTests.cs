/*
 * Checks the force that ArmBehavior puts on an arm's free end body when its image target moves.
 * Build makes a small scene, the tests move the target and step whole frames, and the force is
 * then read from the end body. Frame counts matter: the movement is checked on the tenth frame and
 * again on the twentieth, and the force stays pending until the frame after.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

public sealed class ArmTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A target node with one arm at local x; the bodies float free, so only the arm's own force acts.</summary>
    private (Node Target, ArmBehavior Arm) Build(float x)
    {
        var target = _t.Scene.CreateNode("Target");
        var node = _t.Scene.CreateNode("Arm", target);
        node.LocalPosition = new Vector3(x, 0, 0);
        var start = _t.Scene.CreateNode("ArmStart", node).AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var end = _t.Scene.CreateNode("ArmEnd", node).AddComponent(new RigidBody { Mass = 40, UseGravity = false });
        var line = node.AddComponent(new LineRenderer { UseWorldSpace = true });
        return (target, node.AddComponent(new ArmBehavior { imageTarget = target, armStart = start, armEnd = end, lineRenderer = line }));
    }

    /// <summary>
    /// Up to a rise of 0.06 the force is −5000 times the target's displacement, so (0.2, −0.1, 1)
    /// gives (−1000, 500, −5000). Above 0.06 it is 2000 along x instead, towards the side on which
    /// the arm sits.
    /// </summary>
    [Theory]
    [InlineData("a rise above 0.06 flings a right arm to +x", 0.5f, 0f, 0.0601f, 0f, 2000f, 0f, 0f)]
    [InlineData("a rise above 0.06 flings a left arm to −x", -0.5f, 0f, 0.07f, 0f, -2000f, 0f, 0f)]
    [InlineData("a rise of exactly 0.06 gets the counter-force", 0.5f, 0f, 0.06f, 0f, 0f, -300f, 0f)]
    [InlineData("the first check measures from the origin", 0.5f, 0.2f, -0.1f, 1f, -1000f, 500f, -5000f)]
    public void The_tenth_frame_pushes_the_arm_end(string name, float armX, float x, float y, float z, float fx, float fy, float fz)
    {
        var (target, arm) = Build(armX);
        target.LocalPosition = new Vector3(x, y, z);
        _t.Step(9);
        Assert.True(arm.armEnd.PendingForce == Vector3.Zero, $"{name}: a force before the tenth frame");
        _t.Step();
        var f = arm.armEnd.PendingForce;
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-2f, $"{name}: force {f}");
    }

    [Fact]
    public void Later_checks_measure_from_the_last_check_and_the_force_acts_for_one_physics_step()
    {
        var (target, arm) = Build(0.5f);
        target.LocalPosition = new Vector3(0, 0.05f, 0);
        _t.Step(10);
        // The first check saw a rise of 0.05 from the origin; the second must see only the
        // sideways 0.05, so −5000 × 0.05 = −250 on x and nothing on y.
        target.LocalPosition = new Vector3(0.05f, 0.05f, 0);
        _t.Step(10);
        Assert.True(Vector3.Distance(new Vector3(-250, 0, 0), arm.armEnd.PendingForce) < 1e-2f, $"{arm.armEnd.PendingForce}");
        _t.Step();
        // One step of 0.02 s: Δv = F × dt ÷ m.
        Assert.Equal(-250 * PhysicsWorld.FixedStep / 40, arm.armEnd.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, arm.armEnd.PendingForce);
    }

    [Fact]
    public void Enabling_resets_both_velocities_and_the_line_joins_the_bodies()
    {
        var (_, arm) = Build(0.5f);
        _t.Step();
        Assert.Equal(2, arm.lineRenderer.PositionCount);
        arm.armEnd.Velocity = Vector3.One;
        // Reactivation must clear the velocity at once, before another frame runs.
        arm.Node.SetActive(false);
        arm.Node.SetActive(true);
        Assert.Equal(Vector3.Zero, arm.armEnd.Velocity);
        _t.Step();
        Assert.Equal(arm.armEnd.Node.WorldPosition, arm.lineRenderer.Positions[1]);
        Assert.Equal(arm.armStart.Node.WorldPosition, arm.lineRenderer.Positions[0]);
    }
}
