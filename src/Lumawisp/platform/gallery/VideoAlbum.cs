using Lumawisp.Files;

namespace Lumawisp.Platform.Gallery;

/// <summary>
/// The desktop gallery's video albums: folders in the Videos folder. A video is copied in under a
/// temporary name and then given its own, so the album never shows half a file and never loses one
/// of the same name.
/// </summary>
public sealed class VideoAlbum(VideosFolder? folder)
{
    /// <summary>The album's folder, or null when the host found no Videos folder.</summary>
    public string? AlbumPath(string album) => folder == null ? null : Path.Join(folder.Path, album);

    /// <summary>Where a video of the album is, as the user is told it.</summary>
    public string Describe(string album, string fileName) =>
        folder == null ? fileName : Path.Join(folder.Shown ?? folder.Path, album, fileName);

    public bool Has(string album, string fileName) =>
        AlbumPath(album) is { } dir && IsPlainName(fileName) && Path.Exists(Path.Join(dir, fileName));

    /// <summary>Copies the file in; null when it is there, else why not.</summary>
    public string? Save(string existingPath, string album, string fileName)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName)) return $"'{album}/{fileName}' is not a plain album and file name";
        if (AlbumPath(album) is not { } dir) return "there is no Videos folder";
        var target = Path.Join(dir, fileName);
        var partial = Path.Join(dir, $".{fileName}.{Guid.NewGuid():N}.part");
        try
        {
            if (File.Exists(dir)) return $"a file stands where the album's folder should be ({dir})";
            Directory.CreateDirectory(dir);
            if (Path.Exists(target)) return $"a file named {fileName} is already in {dir}";
            File.Copy(existingPath, partial);
            // Refuses to move over a file that came in meanwhile.
            File.Move(partial, target, overwrite: false);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            return $"{FileErrors.Reason(ex)} ({dir})";
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the partial copy has a hidden name and never shows as a video.
        }
    }
}
