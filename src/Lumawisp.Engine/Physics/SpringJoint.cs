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

    /// <summary>
    /// Beyond this many anchor lengths from its rest point the body is put back there at rest: a picture
    /// first found far from where it was built does not fling its hands across the screen. 0: never.
    /// </summary>
    public float SnapBeyond { get; set; }

    internal bool ShouldSnap(RigidBody body)
    {
        if (SnapBeyond <= 0 || ConnectedBody == null) return false;
        var length = Vector3.TransformNormal(Anchor, ConnectedBody.Node.WorldMatrix).Length();
        return Vector3.Distance(body.Position, RestPoint) > SnapBeyond * length;
    }

    public Vector3 RestPoint => ConnectedBody == null ? Anchor : Vector3.Transform(Anchor, ConnectedBody.Node.WorldMatrix);

    internal Vector3 Force(RigidBody body)
    {
        var relative = body.Velocity - (ConnectedBody?.Velocity ?? Vector3.Zero);
        return -Spring * (body.Position - RestPoint) - Damper * relative;
    }
}
