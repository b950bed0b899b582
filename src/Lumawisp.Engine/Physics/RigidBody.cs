using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// A point mass simulated in world space at the physics step. A kinematic body follows its node;
/// a dynamic one moves its node, integrating forces, gravity, its joint and drag.
/// </summary>
public sealed class RigidBody : Component
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Vector3 _force;
    private Vector3 _worldPosition;
    private bool _placed;

    public float Mass { get; set; } = 1;

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag { get; set; }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }

    /// <summary>The forces added since the last physics step; they act on the next step only.</summary>
    public Vector3 PendingForce => _force;

    public Vector3 Position => _placed ? _worldPosition : Node.WorldPosition;

    /// <summary>A force (not an impulse) for the next physics step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    internal void Simulate(float step)
    {
        if (IsKinematic || Mass <= 0)
        {
            var now = Node.WorldPosition;
            Velocity = _placed && step > 0 ? (now - _worldPosition) / step : Vector3.Zero;
            _worldPosition = now;
            _placed = true;
            _force = Vector3.Zero;
            return;
        }
        if (!_placed)
        {
            _worldPosition = Node.WorldPosition;
            _placed = true;
        }
        var force = _force;
        _force = Vector3.Zero;
        if (Node.GetComponent<SpringJoint>() is { IsActiveAndEnabled: true } joint)
        {
            if (joint.ShouldSnap(this))
            {
                _worldPosition = joint.RestPoint;
                Velocity = Vector3.Zero;
                PlaceNode();
                return;
            }
            force += joint.Force(this);
        }
        var acceleration = force / Mass + (UseGravity ? Gravity : Vector3.Zero);
        Velocity = (Velocity + acceleration * step) / (1 + Drag * step);
        _worldPosition += Velocity * step;
        PlaceNode();
    }

    /// <summary>Puts the node where the body is, whatever its parent has done since.</summary>
    private void PlaceNode()
    {
        if (Node.Parent is { } parent && Matrix4x4.Invert(parent.WorldMatrix, out var toParent))
            Node.LocalPosition = Vector3.Transform(_worldPosition, toParent);
        else
            Node.LocalPosition = _worldPosition;
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["velocity"] = new[] { Velocity.X, Velocity.Y, Velocity.Z };
        if (IsKinematic) state["isKinematic"] = true;
    }
}
