using System.Security.Cryptography;
using System.Text;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Pictures;

/// <summary>
/// Small copies of the large photos for the list's rows, made once and kept in <see cref="FolderName"/>
/// of the data folder: one file a photo, named by a hash of the photo's bytes. The folder is a cache
/// that may be thrown away at any time; an entry that cannot be used (damaged, cut short, not ours,
/// of another photo) is never trusted but made again and replaced. Safe to use from several threads.
/// </summary>
public sealed class PhotoThumbnails(AppDataFolder data, IImageCodec codec)
{
    public const string FolderName = "thumbnails";

    /// <summary>The thumbnail's shorter side in pixels: a row shows it on 232 canvas units, at most that many pixels on a full-height window.</summary>
    public const int ShortSide = 256;

    public const long MaxBytes = 1024 * 1024;

    private const string Extension = ".thumb";
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("LWTHUMB1");
    private const int HashBytes = 32;
    private static readonly int HeaderBytes = Magic.Length + 2 * HashBytes;

    public string Folder { get; } = Path.Join(data.Path, FolderName);

    /// <summary>The folder as a cache of the large photos, for <see cref="PhotoCacheSweep"/>.</summary>
    public PhotoCache Cache => new(Folder, Extension, OfLargePhotos: true);

    /// <summary>
    /// The photo's thumbnail: the kept one when it can be used, else made from the photo and kept.
    /// <c>Remark</c> says, for the log, why a kept one was not used or a new one could not be kept.
    /// Throws when the photo itself cannot be read or decoded.
    /// </summary>
    public (Texture2D Thumbnail, string? Remark) LoadOrMake(string photoName)
    {
        var photo = ReadPhoto(photoName);
        var key = SHA256.HashData(photo);
        var (kept, problem) = TryLoad(key);
        if (kept != null) return (kept, null);
        var thumbnail = Shrink(codec.Decode(photo));
        var unkept = Save(key, thumbnail);
        var remarks = new[] { problem is null ? null : $"the kept thumbnail was not used ({problem}): it was made again", unkept is null ? null : $"the thumbnail could not be kept: {unkept}" };
        var remark = string.Join("; ", remarks.Where(r => r is not null));
        return (thumbnail, remark.Length > 0 ? remark : null);
    }

    /// <summary>Removes the entry of a photo about to be deleted; returns why it could not be removed, or null.</summary>
    public string? Remove(string photoName)
    {
        try
        {
            File.Delete(PathOf(SHA256.HashData(ReadPhoto(photoName))));
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileErrors.Reason(e);
        }
    }

    /// <summary>
    /// Removes what killed writes left in the folder (only safe while no thumbnail is being made);
    /// returns their names. A folder that cannot be read is left alone.
    /// </summary>
    public List<string> RemoveUnfinishedWrites()
    {
        try
        {
            return AtomicFile.RemoveStaleTemporariesIn(Folder, Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; the cache works without it.
            return [];
        }
    }

    /// <summary>The entry's file (which need not exist).</summary>
    public string PathOf(ReadOnlySpan<byte> key) => Path.Join(Folder, Convert.ToHexStringLower(key) + Extension);

    private byte[] ReadPhoto(string photoName) =>
        data.Resolve(photoName) is { } path
            ? SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, data.Path)
            : throw new IOException($"not a file of the app data folder: {photoName}");

    /// <summary>Scaled so that its shorter side is <see cref="ShortSide"/>; a smaller photo stays as it is.</summary>
    private Texture2D Shrink(Texture2D photo)
    {
        var scale = (float)ShortSide / Math.Min(photo.Width, photo.Height);
        if (scale >= 1) return photo;
        var width = Math.Max(1, (int)MathF.Round(photo.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(photo.Height * scale));
        var small = codec.Resize(photo, width, height);
        photo.Destroy();
        return small;
    }

    /// <summary>The kept thumbnail, or null with why not (null for an entry that is simply not there).</summary>
    private (Texture2D? Thumbnail, string? Problem) TryLoad(byte[] key)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(PathOf(key), MaxBytes, Folder);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileErrors.Reason(e));
        }
        if (Refusal(bytes, key) is { } refusal) return (null, refusal);
        try
        {
            return (codec.Decode(bytes[HeaderBytes..]), null);
        }
        catch (ImageDecodeException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Why an entry is not this photo's thumbnail as written: the format, the photo's hash and a hash of the picture.</summary>
    private static string? Refusal(byte[] bytes, byte[] key)
    {
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return "not a thumbnail of this version";
        if (!bytes.AsSpan(Magic.Length, HashBytes).SequenceEqual(key)) return "made from another photo";
        return SHA256.HashData(bytes.AsSpan(HeaderBytes)).AsSpan().SequenceEqual(bytes.AsSpan(Magic.Length + HashBytes, HashBytes)) ? null : "damaged or cut short";
    }

    /// <summary>Writes the entry whole or not at all; returns why it could not be written, or null.</summary>
    private string? Save(byte[] key, Texture2D thumbnail)
    {
        try
        {
            var picture = codec.EncodeJpeg(thumbnail, 85);
            AtomicFile.WriteAllBytes(PathOf(key), [.. Magic, .. key, .. SHA256.HashData(picture), .. picture]);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileErrors.Reason(e);
        }
    }
}
