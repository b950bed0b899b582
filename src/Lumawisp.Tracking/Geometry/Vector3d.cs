/*
 * Immutable 3-vector arithmetic, in which Length is built on Dot and Normalized on Length.
 */
namespace Lumawisp.Tracking;

/// <summary>A small double-precision 3-vector for poses (System.Numerics is single precision).</summary>
public readonly record struct Vector3d(double X, double Y, double Z)
{
    public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3d operator *(Vector3d a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public double Length => Math.Sqrt(Dot(this));

    public double Dot(Vector3d b) => (X * b.X) + (Y * b.Y) + (Z * b.Z);

    /// <summary>
    /// Order matters: x cross y gives z, y cross x gives -z.
    /// </summary>
    public Vector3d Cross(Vector3d b) => new((Y * b.Z) - (Z * b.Y), (Z * b.X) - (X * b.Z), (X * b.Y) - (Y * b.X));

    /// <summary>
    /// A zero vector yields NaN components, not an exception, since 0 is multiplied by infinity.
    /// </summary>
    public Vector3d Normalized() => this * (1.0 / Length);
}
