using Raylib_cs;
using EngineTexture = Lumawisp.Engine.Texture2D;

namespace Lumawisp.Desktop.Rendering;

/// <summary>GPU copies of the scene's textures, uploaded on first use and when they change; unused ones are freed.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const int FramesUntilUnused = 90;
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public Texture2D Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
                entry.Version = texture.Version;
            }
            entry.LastUsed = _frame;
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Frees destroyed textures and those not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Entries may be removed while the dictionary is walked (no copy of it a frame).
        foreach (var (texture, entry) in _entries)
        {
            if (!texture.IsDestroyed && _frame - entry.LastUsed < FramesUntilUnused) continue;
            Raylib.UnloadTexture(entry.Gpu);
            _entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }
}
