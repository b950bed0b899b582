using Lumawisp.Files;

namespace Lumawisp.Desktop;

/// <summary>Whether the program can keep files in a folder: it exists or can be made, is a folder, and takes a write.</summary>
public static class FolderCheck
{
    /// <summary>Creates the folder if needed and writes a probe file into it; returns why it cannot be used, or null.</summary>
    public static string? Problem(string folder)
    {
        if (folder.Length == 0) return "no folder name given";
        var kind = FileStat.Of(folder, followLinks: true).Kind;
        if (kind is FileKind.Regular or FileKind.Other) return "a file, not a folder";
        if (kind == FileKind.Missing && CannotCreate(folder) is { } reason) return reason;
        var probe = Path.Join(folder, $".lumawisp-probe-{Guid.NewGuid():N}");
        try
        {
            // A write that reaches the disk: a full disk refuses it here rather than in the middle of a capture.
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            return FileErrors.Reason(e);
        }
    }

    private static string? CannotCreate(string folder)
    {
        var parent = Path.GetDirectoryName(folder);
        while (parent != null && FileStat.Of(parent, followLinks: true).Kind == FileKind.Missing) parent = Path.GetDirectoryName(parent);
        if (parent != null && FileStat.Of(parent, followLinks: true).Kind != FileKind.Directory) return $"{parent} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be made in {parent} ({FileErrors.Reason(e)})";
        }
    }


    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was written, or the folder takes no changes at all.
        }
    }
}
