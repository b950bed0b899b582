/*
 * Steps a Scene and compares body velocities and positions with values worked out by hand. Frame
 * time is gathered into steps of PhysicsWorld.FixedStep, so stepping the scene by exactly that
 * amount advances the physics once, which the force and spring tests rely on.
 */
using System.Numerics;

namespace Lumawisp.Engine.Tests;

public sealed class RigidBodyTests
{
    private readonly Scene _scene = new();

    [Fact]
    public void Bodies_move_at_the_fixed_step_however_the_frames_fall()
    {
        var body = _scene.CreateNode("Ball").AddComponent(new RigidBody { Mass = 2 });
        // Five frames of 0.03 s: 0.15 s, seven whole steps of 0.02 s and a remainder carried on.
        for (var i = 0; i < 5; i++) _scene.Step(0.03f);
        // The mass of 2 is absent from the expected value, since gravity accelerates all masses
        // alike.
        Assert.Equal(7 * PhysicsWorld.FixedStep * RigidBody.Gravity.Y, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_force_acts_for_one_step_and_drag_slows_the_body()
    {
        var body = _scene.CreateNode("Puck").AddComponent(new RigidBody { Mass = 4, UseGravity = false });
        body.AddForce(new Vector3(100, 0, 0));
        _scene.Step(PhysicsWorld.FixedStep);
        // 100 × 0.02 / 4 gives a speed of 0.5. The next step leaves it there, which shows that the
        // force was used up and not applied again.
        Assert.Equal(100 * PhysicsWorld.FixedStep / 4, body.Velocity.X, 5);
        _scene.Step(PhysicsWorld.FixedStep);
        Assert.Equal(100 * PhysicsWorld.FixedStep / 4, body.Velocity.X, 5);
        body.Drag = 10;
        _scene.Step(PhysicsWorld.FixedStep);
        // Drag divides the speed instead of subtracting from it: 0.5 / (1 + 10 × 0.02) is about
        // 0.417, and the result cannot change sign however large the drag.
        Assert.Equal(0.5f / (1 + 10 * PhysicsWorld.FixedStep), body.Velocity.X, 5);
    }

    [Fact]
    public void A_spring_holds_the_body_at_its_rest_point_on_a_moving_parent_and_snaps_back_from_far_away()
    {
        var parent = _scene.CreateNode("Sticker");
        var root = _scene.CreateNode("Root", parent).AddComponent(new RigidBody { IsKinematic = true });
        var endNode = _scene.CreateNode("End", parent);
        endNode.LocalPosition = new Vector3(1, 0, 0);
        var end = endNode.AddComponent(new RigidBody { Mass = 1, UseGravity = false });
        // The anchor is measured from the kinematic root, so the rest point is x 1 now and 1.5
        // once the parent has moved by 0.5.
        endNode.AddComponent(new SpringJoint { ConnectedBody = root, Anchor = new Vector3(1, 0, 0), Spring = 200, Damper = 20, SnapBeyond = 3 });

        _scene.Step(PhysicsWorld.FixedStep);
        parent.LocalPosition = new Vector3(0.5f, 0, 0);
        _scene.Step(PhysicsWorld.FixedStep);
        // The hand was left behind in the world and is pulled after its root.
        Assert.True(end.Position.X < 1.5f && end.Velocity.X > 0, $"{end.Position} {end.Velocity}");
        // Two seconds of steps are ample: with mass 1 and damper 20 the swing fades at a rate of
        // about 10 per second.
        for (var i = 0; i < 100; i++) _scene.Step(PhysicsWorld.FixedStep);
        Assert.Equal(1.5f, end.Position.X, 3);
        Assert.Equal(1f, endNode.LocalPosition.X, 3);

        parent.LocalPosition = new Vector3(50, 0, 0);
        _scene.Step(PhysicsWorld.FixedStep);
        // The rest point is now 51, some 49.5 away and well beyond the limit of 3, so the body is
        // put there in one step with its velocity cleared.
        Assert.Equal((51f, Vector3.Zero), (end.Position.X, end.Velocity));
    }
}
