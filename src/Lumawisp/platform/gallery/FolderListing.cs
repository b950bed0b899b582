using Lumawisp.Files;

namespace Lumawisp.Platform.Gallery;

/// <summary>One entry of a folder as the picture browser shows it.</summary>
public sealed record FolderEntry(string Name, string Path, bool IsFolder, long Stamp);

/// <summary>Lists a folder for the picture browser: its sub-folders, then its PNG pictures (by content), each by name.</summary>
public static class FolderListing
{
    /// <param name="accepts">Which files are listed; PNG pictures (by content) when none is given.</param>
    public static List<FolderEntry> Read(string folder, Func<string, bool>? accepts = null)
    {
        accepts ??= PngFiles.IsPng;
        var folders = new List<FolderEntry>();
        var pictures = new List<FolderEntry>();
        foreach (var path in Directory.EnumerateFileSystemEntries(folder))
        {
            var name = System.IO.Path.GetFileName(path);
            if (name.StartsWith('.')) continue;
            var (kind, size) = FileStat.Of(path, followLinks: true);
            if (kind == FileKind.Directory) folders.Add(new FolderEntry(name, path, true, 0));
            else if (kind == FileKind.Regular && accepts(path))
                pictures.Add(new FolderEntry(name, path, false, File.GetLastWriteTimeUtc(path).Ticks ^ size));
        }
        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        pictures.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return [.. folders, .. pictures];
    }
}
