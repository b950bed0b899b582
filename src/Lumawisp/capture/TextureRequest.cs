using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Capture;

/// <summary>
/// Reads and decodes a "file://" picture off the main thread. A routine yields on it and resumes in a
/// later frame; disposing releases it, including a texture nobody took. Only a regular file of at most
/// <see cref="SafeFile.MaxImageBytes"/> is read, and inside <c>folder</c> never through a link out of it.
/// </summary>
public sealed class TextureRequest(string url, IImageCodec codec, string? folder = null) : IYieldInstruction, IDisposable
{
    private Task<Texture2D>? _work;
    private bool _taken;

    public string Url { get; } = url;
    public bool IsDisposed { get; private set; }
    public bool IsDone => _work?.IsCompleted ?? false;
    public bool KeepWaiting => !IsDone;

    /// <summary>Why the request failed, once it is done; null when it succeeded.</summary>
    public string? Error => _work is { IsCompleted: true } w && !w.IsCompletedSuccessfully
        ? w.Exception?.GetBaseException().Message ?? "Cancelled"
        : null;

    public TextureRequest Send()
    {
        _work ??= Task.Run(() => Load(Url, codec, folder));
        return this;
    }

    /// <summary>The decoded texture; the caller owns it from then on.</summary>
    public Texture2D TakeTexture()
    {
        if (_work is not { IsCompletedSuccessfully: true } w) throw new InvalidOperationException("The request has no texture.");
        _taken = true;
        return w.Result;
    }

    private static Texture2D Load(string url, IImageCodec codec, string? folder)
    {
        if (!url.StartsWith("file://", StringComparison.Ordinal)) throw new IOException($"Not a file URL: {url}");
        var path = url["file://".Length..];
        var bytes = SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, folder);
        if (bytes.Length == 0) throw new ImageDecodeException($"The file is empty: {path}");
        var header = ImageHeader.Read(bytes) ?? throw new ImageDecodeException($"Not a picture in a known format: {path}");
        if (header.Width <= 0 || header.Height <= 0) throw new ImageDecodeException($"The picture's header is damaged: {path}");
        if ((long)header.Width * header.Height > ImageHeader.MaxPixels)
            throw new ImageDecodeException($"The picture is too large ({header.Width} × {header.Height} pixels; at most 64 megapixels): {path}");
        return codec.Decode(bytes);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_work == null) return;
        if (_work.IsCompletedSuccessfully && !_taken) _work.Result.Destroy();
        else if (!_work.IsCompleted) _work.ContinueWith(t => t.Result.Destroy(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
