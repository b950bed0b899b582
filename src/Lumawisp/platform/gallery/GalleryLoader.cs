using Lumawisp.Engine;

namespace Lumawisp.Platform.Gallery;

/// <summary>The gallery's picture load: decoded off the main thread, answered on it, a texture or why not.</summary>
public sealed class GalleryLoader(IImageCodec codec, MainThreadQueue mainThread, Log log)
{
    /// <summary>Readable, mipmapped, non-linear textures are what the engine's textures are; only the size limit applies.</summary>
    public void Load(string path, int maxSize, Action<GalleryImage> answer)
    {
        mainThread.RunInBackground(
            () => Fit(PngFiles.Load(path, codec), maxSize),
            texture => answer(new GalleryImage(texture, null)),
            error =>
            {
                var reason = error is ImageDecodeException ? error.Message : error.GetType().Name + ": " + error.Message;
                log.Write($"IMAGE NOT LOADED: {path}: {reason}");
                answer(new GalleryImage(null, reason));
            });
    }

    private Texture2D Fit(Texture2D texture, int maxSize)
    {
        if (maxSize <= 0 || (texture.Width <= maxSize && texture.Height <= maxSize)) return texture;
        var k = (float)maxSize / Math.Max(texture.Width, texture.Height);
        var fitted = codec.Resize(texture, Math.Max(1, (int)(texture.Width * k)), Math.Max(1, (int)(texture.Height * k)));
        texture.Destroy();
        return fitted;
    }
}
