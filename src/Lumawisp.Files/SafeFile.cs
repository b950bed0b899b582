using System.Text;

namespace Lumawisp.Files;

/// <summary>
/// Reads files whose content comes from outside the program: only regular files, only up to a
/// stated size, and (inside a given folder) never through a link that leads out of it. A device,
/// a FIFO or an endless file is refused before it can hang the program or fill its memory.
/// </summary>
public static class SafeFile
{
    /// <summary>The largest picture file read: 64 megapixels at four bytes each.</summary>
    public const long MaxImageBytes = 64L * 1000 * 1000 * 4;

    /// <summary>The largest JSON or text file read (records, preferences, scripts).</summary>
    public const long MaxTextBytes = 32L * 1024 * 1024;

    /// <summary>
    /// Throws <see cref="FileNotFoundException"/> for a missing file and <see cref="UnreadableFileException"/>
    /// for one that is not a regular file, too large, or a link out of <paramref name="folder"/>.
    /// </summary>
    public static void Check(string path, long maxBytes, string? folder = null)
    {
        var (kind, size) = FileStat.Of(path);
        if (kind == FileKind.SymbolicLink)
        {
            if (folder != null && !LinkStaysInside(path, folder))
                throw new UnreadableFileException(path, "a link that points outside the folder " + folder);
            (kind, size) = FileStat.Of(path, followLinks: true);
        }
        switch (kind)
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"File not found: {path}", path);
            case FileKind.Directory:
                throw new UnreadableFileException(path, "a folder, not a file");
            case FileKind.Other or FileKind.SymbolicLink:
                throw new UnreadableFileException(path, "not a regular file");
        }
        if (size > maxBytes) throw TooLarge(path, size, maxBytes);
    }

    /// <summary>The whole file, after <see cref="Check"/>; a file that grows past the limit while read is refused too.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string? folder = null)
    {
        Check(path, maxBytes, folder);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw TooLarge(path, buffer.Length + n, maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is skipped; bytes that are not UTF-8 read as U+FFFD).</summary>
    public static string ReadAllText(string path, long maxBytes = MaxTextBytes, string? folder = null)
    {
        var bytes = ReadAllBytes(path, maxBytes, folder);
        var skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>True when the link's final target lies inside the folder (both with all links resolved).</summary>
    public static bool LinkStaysInside(string path, string folder)
    {
        var target = FileStat.RealPath(path);
        var root = FileStat.RealPath(folder);
        if (target == null || root == null) return false;
        var prefix = root.EndsWith('/') ? root : root + "/";
        return target.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static UnreadableFileException TooLarge(string path, long size, long max) =>
        new(path, $"too large ({Megabytes(size)}; at most {Megabytes(max)})");

    private static string Megabytes(long bytes) =>
        bytes < 1024 * 1024 ? $"{bytes} bytes" : $"{bytes / (1024.0 * 1024.0):0.#} MB";
}
