using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Talking;

/// <summary>Swings a two-body arm against the target's movement and draws it as a line between the bodies.</summary>
public sealed class ArmBehavior : Component
{
    public const float GENERIC_FORCE = 5000f;
    public const float UP_FORCE = 2000f;

    public Node imageTarget = null!;
    public RigidBody armStart = null!;
    public RigidBody armEnd = null!;
    public LineRenderer lineRenderer = null!;
    private Vector3 lastPosition;
    private int frameCount;

    protected override void Start() => lineRenderer.PositionCount = 2;

    protected override void OnEnable()
    {
        armStart.Velocity = Vector3.Zero;
        armEnd.Velocity = Vector3.Zero;
        // Shown again, possibly elsewhere: the world-space line joins the bodies where they are now
        // (from the first run on, when the line has its two positions).
        if (lineRenderer.PositionCount == 2) JoinBodies();
    }

    protected override void Update()
    {
        JoinBodies();
        frameCount++;
        if (frameCount % 10 != 0) return;
        var d = imageTarget.WorldPosition - lastPosition;
        Vector3 force;
        if (d.Y > 0.06f) force = UP_FORCE * (Node.LocalPosition.X > 0 ? Vector3.UnitX : -Vector3.UnitX);
        else force = -GENERIC_FORCE * d;
        armEnd.AddForce(force);
        lastPosition = imageTarget.WorldPosition;
    }

    private void JoinBodies()
    {
        lineRenderer.SetPosition(0, armStart.Node.WorldPosition);
        lineRenderer.SetPosition(1, armEnd.Node.WorldPosition);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        var s = armStart.Node.WorldPosition;
        var e = armEnd.Node.WorldPosition;
        state["start"] = new[] { s.X, s.Y, s.Z };
        state["end"] = new[] { e.X, e.Y, e.Z };
    }
}
