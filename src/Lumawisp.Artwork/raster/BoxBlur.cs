using System.Runtime.CompilerServices;

namespace Lumawisp.Artwork.Raster;

/// <summary>Three box blurs in a row: close to a Gaussian, at a cost independent of the radius.</summary>
internal static class BoxBlur
{
    public static float[] Soften(float[] values, int width, int height, int radius)
    {
        var a = (float[])values.Clone();
        if (radius <= 0) return a;
        var b = new float[a.Length];
        for (var pass = 0; pass < 3; pass++)
        {
            Horizontal(a, b, width, height, radius);
            Vertical(b, a, width, height, radius);
        }
        return a;
    }

    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Horizontal(float[] src, float[] dst, int width, int height, int r)
    {
        var scale = 1f / (2 * r + 1);
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var sum = 0f;
            for (var x = -r; x <= r; x++) sum += At(src, row, x, width);
            for (var x = 0; x < width; x++)
            {
                dst[row + x] = sum * scale;
                sum += At(src, row, x + r + 1, width) - At(src, row, x - r, width);
            }
        }
    }

    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Vertical(float[] src, float[] dst, int width, int height, int r)
    {
        var scale = 1f / (2 * r + 1);
        for (var x = 0; x < width; x++)
        {
            var sum = 0f;
            for (var y = -r; y <= r; y++) sum += (uint)y < (uint)height ? src[y * width + x] : 0f;
            for (var y = 0; y < height; y++)
            {
                dst[y * width + x] = sum * scale;
                var add = y + r + 1;
                var remove = y - r;
                sum += ((uint)add < (uint)height ? src[add * width + x] : 0f) - ((uint)remove < (uint)height ? src[remove * width + x] : 0f);
            }
        }
    }

    // Outside the picture counts as empty.
    private static float At(float[] src, int row, int x, int width) => (uint)x < (uint)width ? src[row + x] : 0f;
}
