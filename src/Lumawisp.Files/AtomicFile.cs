using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Lumawisp.Files;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a temporary file in the same
/// folder, reaches the disk, and is then renamed over the old file. A kill at any moment leaves
/// the old or the new content, and at worst a temporary file that <see cref="RemoveStaleTemporaries"/> clears.
/// </summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Join(folder, TemporaryName(Path.GetFileName(path)));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            FlushFolder(folder);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Moves an unreadable file aside as "NAME.broken-TICK" (the next free tick) and returns that name.</summary>
    public static string MoveAside(string path, long tick)
    {
        string target;
        while (File.Exists(target = $"{path}.broken-{tick}") || Directory.Exists(target)) tick++;
        File.Move(path, target);
        return Path.GetFileName(target);
    }

    /// <summary>Removes temporary files that a killed write of <paramref name="path"/> left behind; returns their names.</summary>
    public static List<string> RemoveStaleTemporaries(string path)
    {
        var removed = new List<string>();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return removed;
        var name = Path.GetFileName(path);
        foreach (var file in Directory.EnumerateFiles(folder, "." + name + ".*.tmp"))
        {
            var fileName = Path.GetFileName(file);
            if (!IsTemporaryOf(fileName, name) || FileStat.Of(file).Kind != FileKind.Regular) continue;
            if (TryDelete(file)) removed.Add(fileName);
        }
        return removed;
    }

    /// <summary>
    /// Removes what killed writes left in <paramref name="folder"/> for any file named "*<paramref name="extension"/>"
    /// (only safe while nobody writes there); returns their names. A missing folder has none.
    /// </summary>
    public static List<string> RemoveStaleTemporariesIn(string folder, string extension)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder)) return removed;
        var entries = Directory.EnumerateFiles(folder, ".*" + extension + ".*.tmp")
            .Select(path => Path.GetFileName(path))
            .Select(name => name[1..(name.IndexOf(extension + ".", StringComparison.Ordinal) + extension.Length)])
            .Distinct(StringComparer.Ordinal)
            .ToList();
        foreach (var entry in entries) removed.AddRange(RemoveStaleTemporaries(Path.Join(folder, entry)));
        return removed;
    }

    /// <summary>True for a name this class gives the temporary files of <paramref name="fileName"/> (the suffix fixes its length).</summary>
    public static bool IsTemporaryOf(string candidate, string fileName) =>
        candidate.StartsWith("." + fileName + ".", StringComparison.Ordinal)
        && TemporarySuffix().IsMatch(candidate[(fileName.Length + 2)..]);

    private static string TemporaryName(string fileName) => $".{fileName}.{Guid.NewGuid():N}.tmp";

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Makes the rename itself durable; a folder that cannot be opened is left to the system.</summary>
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fd = Open(folder, 0);
        if (fd < 0) return;
        _ = Fsync(fd);
        _ = Close(fd);
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporarySuffix();

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
