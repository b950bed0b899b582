/*
 * Holds a 3x3 rotation as nine row-major doubles, copied in at construction and not changed
 * afterwards. Every read, from products to equality and hashing, goes through the indexer, which
 * gives a default value (no array) the elements of the identity. FromRodrigues hands its vector to
 * AboutAxis, which builds the matrix; products and Apply then chain rotations and turn vectors.
 */
namespace Lumawisp.Tracking;

/// <summary>A 3x3 rotation matrix, row-major, double precision.</summary>
public readonly struct Rotation3 : IEquatable<Rotation3>
{
    private readonly double[]? m;

    /// <summary>Makes a rotation from nine row-major values.</summary>
    public Rotation3(IReadOnlyList<double> rowMajor)
    {
        ArgumentNullException.ThrowIfNull(rowMajor);
        if (rowMajor.Count != 9)
        {
            throw new ArgumentException("A rotation has nine values.", nameof(rowMajor));
        }

        // Copied so that later changes to the caller's list cannot reach this value. Only the
        // count is checked: orthonormality is up to the caller.
        m = [.. rowMajor];
    }

    public static Rotation3 Identity => new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    /// <summary>Element at row r, column c.</summary>
    public double this[int r, int c] => m is null ? (r == c ? 1 : 0) : m[(r * 3) + c];

    /// <summary>
    /// The product applies b first, then a: (a * b).Apply(p) equals a.Apply(b.Apply(p)) up to
    /// rounding.
    /// </summary>
    public static Rotation3 operator *(Rotation3 a, Rotation3 b)
    {
        var v = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                v[(r * 3) + c] = (a[r, 0] * b[0, c]) + (a[r, 1] * b[1, c]) + (a[r, 2] * b[2, c]);
            }
        }

        return new Rotation3(v);
    }

    public static bool operator ==(Rotation3 a, Rotation3 b) => a.Equals(b);

    public static bool operator !=(Rotation3 a, Rotation3 b) => !a.Equals(b);

    /// <summary>Rotation by an angle (radians) about a unit axis, right-handed.</summary>
    public static Rotation3 AboutAxis(Vector3d axis, double radians)
    {
        var a = axis.Normalized();
        var c = Math.Cos(radians);
        var s = Math.Sin(radians);
        var t = 1 - c;
        // A quarter turn about z has c = 0, s = 1, t = 1, giving rows (0, -1, 0), (1, 0, 0), (0,
        // 0, 1), so x turns to y.
        return new Rotation3(
        [
            (t * a.X * a.X) + c, (t * a.X * a.Y) - (s * a.Z), (t * a.X * a.Z) + (s * a.Y),
            (t * a.X * a.Y) + (s * a.Z), (t * a.Y * a.Y) + c, (t * a.Y * a.Z) - (s * a.X),
            (t * a.X * a.Z) - (s * a.Y), (t * a.Y * a.Z) + (s * a.X), (t * a.Z * a.Z) + c,
        ]);
    }

    /// <summary>From an OpenCV rotation vector (axis times angle).</summary>
    public static Rotation3 FromRodrigues(Vector3d v)
    {
        var angle = v.Length;
        // A zero vector has no direction and normalizing it would give NaN, so a tiny angle counts
        // as no turn.
        return angle < 1e-12 ? Identity : AboutAxis(v, angle);
    }

    public Vector3d Apply(Vector3d p) => new(
        (this[0, 0] * p.X) + (this[0, 1] * p.Y) + (this[0, 2] * p.Z),
        (this[1, 0] * p.X) + (this[1, 1] * p.Y) + (this[1, 2] * p.Z),
        (this[2, 0] * p.X) + (this[2, 1] * p.Y) + (this[2, 2] * p.Z));

    /// <summary>
    /// For an orthonormal matrix the transpose is the inverse, so this undoes the rotation.
    /// </summary>
    public Rotation3 Transposed() => new([this[0, 0], this[1, 0], this[2, 0], this[0, 1], this[1, 1], this[2, 1], this[0, 2], this[1, 2], this[2, 2]]);

    /// <summary>Column c as a vector (where the rotation sends the c-th axis).</summary>
    public Vector3d Column(int c) => new(this[0, c], this[1, c], this[2, c]);

    /// <summary>The nine values, row-major.</summary>
    public double[] ToArray()
    {
        var v = new double[9];
        for (var i = 0; i < 9; i++)
        {
            v[i] = this[i / 3, i % 3];
        }

        return v;
    }

    /// <summary>
    /// Compares exactly, without tolerance; a default value equals Identity.
    /// </summary>
    public bool Equals(Rotation3 other)
    {
        for (var i = 0; i < 9; i++)
        {
            if (this[i / 3, i % 3] != other[i / 3, i % 3])
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is Rotation3 other && Equals(other);

    /// <summary>
    /// Four elements are enough: equal rotations share them, and Equals separates those that
    /// collide.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(this[0, 0], this[1, 1], this[2, 2], this[0, 1]);
}
