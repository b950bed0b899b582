using System.Runtime.CompilerServices;

namespace Lumawisp.Artwork.Raster;

/// <summary>"Source over" blending of a colour into straight-alpha RGBA8 pixels.</summary>
public static class Blend
{
    /// <summary>Lays <paramref name="color"/> at <paramref name="amount"/> × its own alpha over the pixel at byte offset <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SourceOver(byte[] pixels, int i, Engine.Color color, float amount)
    {
        var sa = Math.Clamp(amount, 0f, 1f) * Math.Clamp(color.A, 0f, 1f);
        if (sa <= 0f) return;
        var dstA = pixels[i + 3];
        // Over nothing or under an opaque source the result is the source itself.
        if (dstA == 0 || sa >= 1f)
        {
            pixels[i] = ToByte(color.R);
            pixels[i + 1] = ToByte(color.G);
            pixels[i + 2] = ToByte(color.B);
            pixels[i + 3] = ToByte(sa);
            return;
        }
        var keep = dstA / 255f * (1f - sa);
        var outA = sa + keep;
        var k = keep / (255f * outA);
        var s = sa / outA;
        pixels[i] = ToByte(color.R * s + pixels[i] * k);
        pixels[i + 1] = ToByte(color.G * s + pixels[i + 1] * k);
        pixels[i + 2] = ToByte(color.B * s + pixels[i + 2] * k);
        pixels[i + 3] = ToByte(outA);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);
}
