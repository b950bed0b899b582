using System.Numerics;

namespace Lumawisp.Talking;

/// <summary>
/// The in-place forward radix-2 FFT of the level analysis: the first 2^⌊log2 n⌋ entries are
/// transformed and scaled by 1/L; entries beyond keep their raw values.
/// </summary>
public static class Fft
{
    /// <summary>Transforms the first <paramref name="n"/> entries of <paramref name="data"/> (n ≤ its length).</summary>
    public static void Forward(Complex[] data, int n)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (n < 2) return;
        var m = (int)(Math.Log(n) / Math.Log(2));
        var l = 1 << m;
        BitReverse(data, l, m);
        // The rotation step of each stage: (−1, 0) first, then the angle halves.
        double c1 = -1.0, c2 = 0.0;
        var l2 = 1;
        for (var s = 0; s < m; s++)
        {
            var l1 = l2;
            l2 <<= 1;
            double u1 = 1.0, u2 = 0.0;
            for (var j = 0; j < l1; j++)
            {
                for (var i = j; i < l; i += l2)
                {
                    var i1 = i + l1;
                    var t1 = u1 * data[i1].Real - u2 * data[i1].Imaginary;
                    var t2 = u1 * data[i1].Imaginary + u2 * data[i1].Real;
                    data[i1] = new Complex(data[i].Real - t1, data[i].Imaginary - t2);
                    data[i] = new Complex(data[i].Real + t1, data[i].Imaginary + t2);
                }
                var z = u1 * c1 - u2 * c2;
                u2 = u1 * c2 + u2 * c1;
                u1 = z;
            }
            c2 = -Math.Sqrt((1.0 - c1) / 2.0);
            c1 = Math.Sqrt((1.0 + c1) / 2.0);
        }
        var scale = 1.0 / l;
        for (var i = 0; i < l; i++) data[i] = new Complex(data[i].Real * scale, data[i].Imaginary * scale);
    }

    private static void BitReverse(Complex[] data, int l, int m)
    {
        for (var i = 0; i < l; i++)
        {
            var r = 0;
            for (int b = 0, v = i; b < m; b++, v >>= 1) r = (r << 1) | (v & 1);
            if (r > i) (data[i], data[r]) = (data[r], data[i]);
        }
    }

    /// <summary>
    /// The buffer level: the first <paramref name="n"/> samples widened into <paramref name="work"/>,
    /// transformed, and the mean magnitude over those n entries, summed in single precision.
    /// </summary>
    public static float Level(float[] samples, Complex[] work, int n)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(work);
        for (var i = 0; i < n; i++) work[i] = new Complex(samples[i], 0);
        Forward(work, n);
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var re = work[i].Real;
            var im = work[i].Imaginary;
            sum += (float)Math.Sqrt(re * re + im * im);
        }
        return n == 0 ? 0f : sum / n;
    }
}
