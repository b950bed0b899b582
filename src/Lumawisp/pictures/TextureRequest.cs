using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Pictures;

/// <summary>
/// Reads and decodes a "file://" picture off the main thread; the outcome arrives through the
/// scene's main-thread queue, so a routine yielding on it resumes in a later frame. Disposing
/// releases it, including a texture nobody took or one still on its way. Only a regular file of
/// at most <see cref="SafeFile.MaxImageBytes"/> is read, and inside <c>folder</c> never through a link out of it.
/// </summary>
public sealed class TextureRequest(string url, IImageCodec codec, MainThreadQueue mainThread, string? folder = null) : IYieldInstruction, IDisposable
{
    private Texture2D? _texture;
    private bool _sent;

    public string Url { get; } = url;
    public bool IsDisposed { get; private set; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Why the request failed, once it is done; null when it succeeded.</summary>
    public string? Error { get; private set; }

    public TextureRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        mainThread.RunInBackground(() => Load(Url, codec, folder), Deliver, e => Fail(e.Message));
        return this;
    }

    /// <summary>The decoded texture; the caller owns it from then on.</summary>
    public Texture2D TakeTexture()
    {
        var texture = _texture ?? throw new InvalidOperationException("The request has no texture.");
        _texture = null;
        return texture;
    }

    private void Deliver(Texture2D texture)
    {
        IsDone = true;
        if (IsDisposed) texture.Destroy();
        else _texture = texture;
    }

    private void Fail(string error)
    {
        IsDone = true;
        Error = error;
    }

    private static Texture2D Load(string url, IImageCodec codec, string? folder)
    {
        if (!url.StartsWith("file://", StringComparison.Ordinal)) throw new IOException($"Not a file URL: {url}");
        var path = url["file://".Length..];
        var bytes = SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, folder);
        try
        {
            return codec.Decode(bytes);
        }
        catch (ImageDecodeException e)
        {
            throw new ImageDecodeException($"{e.Message}: {path}");
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _texture?.Destroy();
        _texture = null;
    }
}
