using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>Small pictures the scene draws in code.</summary>
public static class GeneratedArt
{
    /// <summary>A soft white ring with a dot: "this picture has nothing on it yet". Drawn anew on each call.</summary>
    public static Sprite EmptyMarker()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - size / 2f;
                var dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ring = 1f - Math.Clamp(MathF.Abs(r - 26f) - 2f, 0f, 1f);
                var dot = 1f - Math.Clamp(r - 6f, 0f, 1f);
                var a = Math.Max(ring, dot);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 230);
            }
        }
        // 64 px at 160 px a unit: 0.4 target units across, a small mark in the photo's centre.
        return Sprite.Create(new Texture2D(size, size, px), 160f);
    }
}
