using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Pictures;

/// <summary>The one place where pictures become image files of the data folder and image files become sprites.</summary>
public sealed class TextureTools : Singleton<TextureTools>
{
    public const float PixelsPerUnit = 100f;

    private IImageCodec Codec => Scene.Services.Get<IImageCodec>();
    private AppDataFolder Folder => Scene.Services.Get<AppDataFolder>();
    private IWallClock Clock => Scene.Services.TryGet<IWallClock>() ?? SystemWallClock.Instance;
    private PhotoThumbnails? _thumbnails;

    /// <summary>The list rows' small pictures, kept in the data folder.</summary>
    public PhotoThumbnails Thumbnails => _thumbnails ??= new PhotoThumbnails(Folder, Codec);

    /// <summary>Start-up step: before any row asks for its thumbnail.</summary>
    protected override void Start()
    {
        base.Start();
        foreach (var name in Thumbnails.RemoveUnfinishedWrites()) Log($"REMOVED UNFINISHED THUMBNAIL WRITE: {name}");
    }

    /// <summary>Encodes as JPEG quality 80, destroys the texture, writes the file and returns its bare name.</summary>
    public string WriteJPGToFile(Texture2D photo) => Write(photo, ".jpg", t => Codec.EncodeJpeg(t, 80));

    public string WritePNGToFile(Texture2D photo) => Write(photo, ".png", Codec.EncodePng);

    private string Write(Texture2D photo, string extension, Func<Texture2D, byte[]> encode)
    {
        byte[] bytes;
        try
        {
            bytes = encode(photo);
        }
        finally
        {
            photo.Destroy();
        }
        try
        {
            return PhotoFile.WriteNew(Folder.Path, Clock.Now.Ticks, extension, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var failure = new PhotoNotSavedException(FileErrors.Reason(ex), ex);
            Log(failure.Message);
            throw failure;
        }
    }

    /// <summary>Deletes photos of the data folder that a failed capture left; a file that cannot go is logged.</summary>
    public void DeletePhotos(params string?[] names)
    {
        foreach (var name in names)
        {
            if (Folder.Resolve(name) is not { } path) continue;
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log($"COULD NOT DELETE FILE: {name}: {FileErrors.Reason(ex)}");
            }
        }
    }

    /// <summary>
    /// The photo's thumbnail as a sprite, read or made off the main thread; a photo that cannot be
    /// read leaves a log line and calls <paramref name="failed"/>.
    /// </summary>
    public void LoadThumbnail(string photoName, Action<Sprite> callback, Action failed)
    {
        var thumbnails = Thumbnails;
        Log("LOADING FROM PATH: file://" + Path.Join(Folder.Path, photoName));
        Scene.MainThread.RunInBackground(
            () => thumbnails.LoadOrMake(photoName),
            made =>
            {
                if (made.Remark is { } remark) Log($"THUMBNAIL REMADE: {photoName}: {remark}");
                callback(Sprite.Create(made.Thumbnail, PixelsPerUnit));
            },
            error =>
            {
                Log($"LOAD IMAGE ERROR: {photoName}: {error.Message}");
                failed();
            });
    }

    public void LoadSpriteFromFilePath(string filePath, Action<Sprite> callback) => StartRoutine(LoadTextureRoutine(filePath, callback));

    public void SetSpriteFromFile(string filePath, UiImage image) => StartRoutine(LoadTextureRoutine(filePath, image));

    public IEnumerator LoadTextureRoutine(string fileName, Action<Sprite> callback) => Load(fileName, callback);

    public IEnumerator LoadTextureRoutine(string fileName, UiImage image) => Load(fileName, sprite => image.Sprite = sprite);

    private IEnumerator Load(string fileName, Action<Sprite> deliver)
    {
        var url = "file://" + Path.Join(Folder.Path, fileName);
        Log("LOADING FROM PATH: " + url);
        if (!AppDataFolder.IsBareFileName(fileName))
        {
            Log("LOAD IMAGE ERROR: not a file of the app data folder: " + fileName);
            yield break;
        }
        using var request = new TextureRequest(url, Codec, Scene.MainThread, Folder.Path).Send();
        yield return request;
        if (request.Error is { } error)
        {
            Log("LOAD IMAGE ERROR: " + error);
            yield break;
        }
        deliver(Sprite.Create(request.TakeTexture(), PixelsPerUnit));
    }
}
