using System.Numerics;
using System.Runtime.CompilerServices;
using Lumawisp.Engine;

namespace Lumawisp.Artwork.Raster;

/// <summary>An RGBA8 picture (straight alpha, top row first) that paths are painted into.</summary>
public sealed class RgbaCanvas
{
    private float[]? _clip;

    public RgbaCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public float AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3] / 255f;

    public Color ColorAt(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void Fill(Path2D path, Color color, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        ScanlineRasterizer.Fill(path, rule, Width, Height, (y, x0, coverage) => BlendRow(y, x0, coverage, color));
    }

    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendRow(int y, int x0, ReadOnlySpan<float> coverage, Color color)
    {
        var row = y * Width + x0;
        var clip = _clip;
        for (var i = 0; i < coverage.Length; i++)
        {
            var c = coverage[i];
            if (c <= 0f) continue;
            if (clip != null) c *= clip[row + i];
            Blend.SourceOver(Pixels, (row + i) * 4, color, c);
        }
    }

    /// <summary>A thick line through the points with round caps and joins.</summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Color color, bool closed = false) =>
        Fill(Stroker.Polyline(points, width, closed), color);

    /// <summary>Blends one pixel, e.g. for effects computed per pixel; the clip applies.</summary>
    public void BlendPixel(int x, int y, Color color, float amount)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = y * Width + x;
        if (_clip != null) amount *= _clip[i];
        Blend.SourceOver(Pixels, i * 4, color, amount);
    }

    /// <summary>Lays another canvas over this one with its top-left corner at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(RgbaCanvas source, int left, int top)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var i = (y * source.Width + x) * 4;
                var a = source.Pixels[i + 3];
                if (a == 0) continue;
                var p = source.Pixels;
                BlendPixel(left + x, top + y, new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, a / 255f), 1f);
            }
        }
    }

    /// <summary>Limits painting to the path (anti-aliased), within any clip already set, until <see cref="ResetClip"/>.</summary>
    public void ClipTo(Path2D path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mask = new float[Width * Height];
        ScanlineRasterizer.Fill(path, FillRule.NonZero, Width, Height, (y, x0, coverage) =>
        {
            for (var i = 0; i < coverage.Length; i++) mask[y * Width + x0 + i] = Math.Min(coverage[i], 1f);
        });
        if (_clip != null)
        {
            for (var i = 0; i < mask.Length; i++) mask[i] *= _clip[i];
        }
        _clip = mask;
    }

    public void ResetClip() => _clip = null;

    /// <summary>A texture holding a copy of the pixels.</summary>
    public Texture2D ToTexture() => new(Width, Height, (byte[])Pixels.Clone());
}
