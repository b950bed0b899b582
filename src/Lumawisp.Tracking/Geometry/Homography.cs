namespace Lumawisp.Tracking;

/// <summary>Helpers for 3x3 row-major homographies (x' = H x in homogeneous pixels).</summary>
public static class Homography
{
    public static PixelPoint Apply(IReadOnlyList<double> h, PixelPoint p)
    {
        ArgumentNullException.ThrowIfNull(h);
        var w = (h[6] * p.X) + (h[7] * p.Y) + h[8];
        return new PixelPoint(((h[0] * p.X) + (h[1] * p.Y) + h[2]) / w, ((h[3] * p.X) + (h[4] * p.Y) + h[5]) / w);
    }

    /// <summary>The homogeneous weight of a mapped point; negative means behind the camera.</summary>
    public static double Weight(IReadOnlyList<double> h, PixelPoint p) => (h[6] * p.X) + (h[7] * p.Y) + h[8];

    /// <summary>The four corners TL, TR, BR, BL of a width × height picture mapped by h.</summary>
    public static PixelPoint[] MapCorners(IReadOnlyList<double> h, int width, int height) =>
    [
        Apply(h, new PixelPoint(0, 0)),
        Apply(h, new PixelPoint(width, 0)),
        Apply(h, new PixelPoint(width, height)),
        Apply(h, new PixelPoint(0, height)),
    ];

    public static double[] Multiply(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var r = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = (a[i * 3] * b[j]) + (a[(i * 3) + 1] * b[3 + j]) + (a[(i * 3) + 2] * b[6 + j]);
            }
        }

        return r;
    }

    public static double[] Invert(IReadOnlyList<double> m)
    {
        var a = m[0]; var b = m[1]; var c = m[2];
        var d = m[3]; var e = m[4]; var f = m[5];
        var g = m[6]; var h = m[7]; var i = m[8];
        var det = (a * ((e * i) - (f * h))) - (b * ((d * i) - (f * g))) + (c * ((d * h) - (e * g)));
        if (Math.Abs(det) < 1e-300)
        {
            throw new ArgumentException("The matrix is singular.", nameof(m));
        }

        var s = 1.0 / det;
        return
        [
            ((e * i) - (f * h)) * s, ((c * h) - (b * i)) * s, ((b * f) - (c * e)) * s,
            ((f * g) - (d * i)) * s, ((a * i) - (c * g)) * s, ((c * d) - (a * f)) * s,
            ((d * h) - (e * g)) * s, ((b * g) - (a * h)) * s, ((a * e) - (b * d)) * s,
        ];
    }

    /// <summary>Scales h so that its last element is 1.</summary>
    public static double[] Normalized(IReadOnlyList<double> h)
    {
        var s = Math.Abs(h[8]) > 1e-12 ? 1.0 / h[8] : 1.0;
        return [.. h.Select(v => v * s)];
    }
}
