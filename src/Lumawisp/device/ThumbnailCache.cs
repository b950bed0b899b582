using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Device;

/// <summary>
/// Small pictures of PNG files for the picture browser, decoded off the main thread a few at a
/// time and kept, so that a folder opened again shows them at once. A changed file is decoded anew.
/// </summary>
public sealed class ThumbnailCache(IImageCodec codec, MainThreadQueue mainThread)
{
    public const int Side = 200;
    public const int Parallel = 4;

    private readonly Dictionary<string, (long Stamp, Sprite? Sprite)> _done = new(StringComparer.Ordinal);
    private readonly Queue<(FolderEntry Entry, Action<Sprite> Show)> _waiting = new();
    private int _running;

    public int Count => _done.Count;

    /// <summary>Shows the thumbnail now when it is known, else once it is decoded; a file that cannot be decoded shows none.</summary>
    public void Request(FolderEntry entry, Action<Sprite> show)
    {
        if (_done.TryGetValue(entry.Path, out var known) && known.Stamp == entry.Stamp)
        {
            if (known.Sprite != null) show(known.Sprite);
            return;
        }
        _waiting.Enqueue((entry, show));
        Next();
    }

    /// <summary>Requests not started yet are dropped (the browser moved to another folder).</summary>
    public void CancelWaiting() => _waiting.Clear();

    private void Next()
    {
        while (_running < Parallel && _waiting.TryDequeue(out var job))
        {
            _running++;
            var (entry, show) = job;
            mainThread.RunInBackground(
                () => Make(entry.Path),
                texture => Finish(entry, Sprite.Create(texture), show),
                _ => Finish(entry, null, null));
        }
    }

    private void Finish(FolderEntry entry, Sprite? sprite, Action<Sprite>? show)
    {
        _running--;
        if (_done.TryGetValue(entry.Path, out var old) && old.Sprite != null && old.Sprite != sprite) old.Sprite.Texture.Destroy();
        _done[entry.Path] = (entry.Stamp, sprite);
        if (sprite != null) show?.Invoke(sprite);
        Next();
    }

    private Texture2D Make(string path)
    {
        var full = PngFiles.Load(path, codec);
        var k = (float)Side / Math.Max(full.Width, full.Height);
        if (k >= 1) return full;
        var small = codec.Resize(full, Math.Max(1, (int)MathF.Round(full.Width * k)), Math.Max(1, (int)MathF.Round(full.Height * k)));
        full.Destroy();
        return small;
    }
}
