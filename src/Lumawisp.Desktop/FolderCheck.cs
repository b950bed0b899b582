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
        var probe = Path.Join(folder, $".lumawisp-probe-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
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
            return PlainReason(e);
        }
    }

    /// <summary>The system's reason without the path .NET appends to it ("Read-only file system : '/x'").</summary>
    public static string PlainReason(Exception e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return e is UnauthorizedAccessException && !message.Contains("denied", StringComparison.OrdinalIgnoreCase)
            ? "permission denied (" + message + ")"
            : message.TrimEnd('.');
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
