/*
 * Encodes textures into new image files in the app data folder and turns files of that folder back
 * into sprites. Both public writers go through Write, which takes the encoder as a delegate, and
 * the loaders all end in Load, a coroutine that hands the finished sprite to a callback. A failed
 * load is only logged, so a caller that waits for the callback hears nothing.
 */
using System.Collections;
using System.Globalization;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Capture;

/// <summary>The one place where pictures become image files of the data folder and image files become sprites.</summary>
public sealed class TextureTools : Singleton<TextureTools>
{
    public const float PixelsPerUnit = 100f;

    private IImageCodec Codec => Scene.Services.Get<IImageCodec>();
    private AppDataFolder Folder => Scene.Services.Get<AppDataFolder>();
    private IWallClock Clock => Scene.Services.TryGet<IWallClock>() ?? SystemWallClock.Instance;

    /// <summary>Encodes as JPEG quality 80, destroys the texture, writes the file and returns its bare name.</summary>
    public string WriteJPGToFile(Texture2D photo) => Write(photo, ".jpg", t => Codec.EncodeJpeg(t, 80));

    public string WritePNGToFile(Texture2D photo) => Write(photo, ".png", Codec.EncodePng);

    private string Write(Texture2D photo, string extension, Func<Texture2D, byte[]> encode)
    {
        byte[] bytes;
        // The texture is destroyed even when encoding throws, so a caller must not use it again
        // after either write method.
        try
        {
            bytes = encode(photo);
        }
        finally
        {
            photo.Destroy();
        }
        Directory.CreateDirectory(Folder.Path);
        var ticks = Clock.Now.Ticks;
        // Two writes within one tick would otherwise share a name and the second would replace the first.
        while (true)
        {
            var name = "photo" + ticks.ToString(CultureInfo.InvariantCulture) + extension;
            try
            {
                // CreateNew refuses a name that exists instead of overwriting it. The loop then
                // moves one tick on, so if photo500.jpg is taken the picture becomes photo501.jpg,
                // and the name returned is the one really used.
                using var stream = new FileStream(Path.Join(Folder.Path, name), FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                return name;
            }
            catch (IOException) when (File.Exists(Path.Join(Folder.Path, name)))
            {
                ticks++;
            }
        }
    }

    public void LoadSpriteFromFilePath(string filePath, Action<Sprite> callback) => StartRoutine(LoadTextureRoutine(filePath, callback));

    public void SetSpriteFromFile(string filePath, UiImage image) => StartRoutine(LoadTextureRoutine(filePath, image));

    public IEnumerator LoadTextureRoutine(string fileName, Action<Sprite> callback) => Load(fileName, callback);

    /// <summary>
    /// The assignment runs only on delivery, so after a failed load the image keeps the sprite it
    /// had.
    /// </summary>
    public IEnumerator LoadTextureRoutine(string fileName, UiImage image) => Load(fileName, sprite => image.Sprite = sprite);

    private IEnumerator Load(string fileName, Action<Sprite> deliver)
    {
        var url = "file://" + Path.Join(Folder.Path, fileName);
        Log("LOADING FROM PATH: " + url);
        // This check must stay ahead of the request, so that a name with a path in it is never
        // loaded.
        if (!AppDataFolder.IsBareFileName(fileName))
        {
            Log("LOAD IMAGE ERROR: not a file of the app data folder: " + fileName);
            yield break;
        }
        using var request = new TextureRequest(url, Codec).Send();
        yield return request;
        if (request.Error is { } error)
        {
            Log("LOAD IMAGE ERROR: " + error);
            yield break;
        }
        deliver(Sprite.Create(request.TakeTexture(), PixelsPerUnit));
    }
}
