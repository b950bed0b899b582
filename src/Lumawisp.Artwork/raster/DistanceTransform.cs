using System.Runtime.CompilerServices;

namespace Lumawisp.Artwork.Raster;

/// <summary>Exact Euclidean distance from every pixel to the nearest marked pixel, in linear time (two 1-D passes of lower parabola envelopes).</summary>
internal static class DistanceTransform
{
    private const float Far = 1e20f;

    /// <summary>Squared distances in pixels, row by row; marked pixels are 0.</summary>
    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Squared(bool[] marked, int width, int height)
    {
        var grid = new float[width * height];
        for (var i = 0; i < grid.Length; i++) grid[i] = marked[i] ? 0f : Far;
        var n = Math.Max(width, height);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++) f[y] = grid[y * width + x];
            Pass(f, height, d, v, z);
            for (var y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (var y = 0; y < height; y++)
        {
            Array.Copy(grid, y * width, f, 0, width);
            Pass(f, width, d, v, z);
            Array.Copy(d, 0, grid, y * width, width);
        }
        return grid;
    }

    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pass(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Intersection(float[] f, int q, int p) =>
        (f[q] + (float)q * q - (f[p] + (float)p * p)) / (2f * (q - p));
}
