namespace Lumawisp.Tracking;

/// <summary>
/// Pinhole intrinsics in pixels, as OpenCV's camera matrix: u from the left, v from the top,
/// focal lengths <see cref="Fx"/>/<see cref="Fy"/>, principal point (<see cref="Cx"/>, <see cref="Cy"/>).
/// No lens distortion: the sources we use deliver undistorted pictures.
/// </summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Square pixels, principal point at the centre, the given vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(double verticalFovDegrees, int width, int height)
    {
        if (verticalFovDegrees is <= 0 or >= 180)
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), verticalFovDegrees, "The field of view must lie between 0 and 180 degrees.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var f = height / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>Square pixels, principal point at the centre, the given horizontal field of view (as a webcam's is told).</summary>
    public static CameraIntrinsics FromHorizontalFov(double horizontalFovDegrees, int width, int height)
    {
        var across = FromVerticalFov(horizontalFovDegrees, height, width);
        return new CameraIntrinsics(across.Fx, across.Fy, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public double VerticalFovDegrees => 2.0 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;

    /// <summary>Pixel position of a point given in the camera frame (x right, y down, z forward).</summary>
    public PixelPoint Project(Vector3d p) => new((Fx * p.X / p.Z) + Cx, (Fy * p.Y / p.Z) + Cy);

    /// <summary>Row-major 3x3 camera matrix.</summary>
    public double[] ToMatrix() => [Fx, 0, Cx, 0, Fy, Cy, 0, 0, 1];
}
