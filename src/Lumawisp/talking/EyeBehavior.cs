using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Talking;

/// <summary>Moves a pupil with the direction the camera looks in.</summary>
public sealed class EyeBehavior : Component
{
    public const float EYE_Y_MIN = 0.3f;
    public const float EYE_X_MIN = 0.85f;
    public const float CAM_X_MIN = 10f;
    public const float CAM_Y_MIN = 10f;

    public Node pupil = null!;
    private Vector3 pupilPosition;
    private Node? desiredTarget;

    protected override void Awake()
    {
        desiredTarget = Scene.FindAll<CameraView>().FirstOrDefault()?.Node;
        pupilPosition = Node.LocalPosition;
    }

    public void LookAtTarget(Node target) => desiredTarget = target;

    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>A picture found again looks the right way on the frame it is shown, before its first update.</summary>
    protected override void OnEnable() => Look();

    protected override void Update() => Look();

    private void Look()
    {
        if (desiredTarget == null) return;
        var d = Forward(pupil) - Forward(desiredTarget);
        pupilPosition.X = Remap(d.X, -CAM_X_MIN, -EYE_X_MIN, -CAM_X_MIN, -EYE_X_MIN);
        pupilPosition.Y = Remap(d.Y, -CAM_Y_MIN, -EYE_Y_MIN, -CAM_Y_MIN, -EYE_Y_MIN);
        pupil.LocalPosition = pupilPosition;
    }

    /// <summary>The node's local +z in world space, as a unit vector.</summary>
    public static Vector3 Forward(Node node)
    {
        var f = Vector3.TransformNormal(Vector3.UnitZ, node.WorldMatrix);
        return f.LengthSquared() > 0 ? Vector3.Normalize(f) : Vector3.UnitZ;
    }
}
