using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// Pulls its body towards a rest point fixed to the connected body's node (<see cref="Anchor"/> in that
/// node's local space), with a stiffness and a damping on the two bodies' relative velocity.
/// </summary>
public sealed class SpringJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }
    public Vector3 Anchor { get; set; }
    public float Spring { get; set; } = 100;
    public float Damper { get; set; }

    public Vector3 RestPoint => ConnectedBody == null ? Anchor : Vector3.Transform(Anchor, ConnectedBody.Node.WorldMatrix);

    internal Vector3 Force(RigidBody body)
    {
        var relative = body.Velocity - (ConnectedBody?.Velocity ?? Vector3.Zero);
        return -Spring * (body.Position - RestPoint) - Damper * relative;
    }
}
