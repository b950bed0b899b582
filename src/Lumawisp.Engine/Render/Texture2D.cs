using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, top row first. The renderer uploads it on first
/// use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Releases the picture; a destroyed texture draws nothing.</summary>
    public void Destroy() => IsDestroyed = true;
}

/// <summary>A texture shown as a sprite: the whole texture, a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite(Texture2D texture, Vector2 pivot, float pixelsPerUnit)
{
    public Texture2D Texture { get; } = texture;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) => new(texture, new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
