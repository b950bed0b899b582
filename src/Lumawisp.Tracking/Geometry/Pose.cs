namespace Lumawisp.Tracking;

/// <summary>
/// A rigid transform p_camera = Rotation · p_model + Translation. For targets: model frame with
/// the origin at the picture's centre, x right, y down (image rows), z into the picture, in the
/// target's own units (its width is <c>widthUnits</c>); camera frame as OpenCV's (x right, y down,
/// z forward).
/// </summary>
public readonly record struct Pose(Rotation3 Rotation, Vector3d Translation)
{
    public static Pose Identity => new(Rotation3.Identity, new Vector3d(0, 0, 0));

    public Vector3d Apply(Vector3d p) => Rotation.Apply(p) + Translation;

    /// <summary>Where a model point lands in the frame.</summary>
    public PixelPoint Project(Vector3d modelPoint, CameraIntrinsics intrinsics) => intrinsics.Project(Apply(modelPoint));
}
