using System.Text;
using Lumawisp.Files;

namespace Lumawisp.Engine;

/// <summary>
/// A text file the program keeps for the user (records, preferences): read only as a small regular
/// file of its own folder, replaced atomically, and never replaced while it cannot be read, so that
/// whatever it holds stays for the user to recover.
/// </summary>
public sealed class KeptFile(string path)
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public string FilePath { get; } = System.IO.Path.GetFullPath(path);

    public string FileName => System.IO.Path.GetFileName(FilePath);

    public string Folder => System.IO.Path.GetDirectoryName(FilePath)!;

    /// <summary>Why the last read or move aside failed; while set, writes are refused.</summary>
    public string? UnreadableReason { get; private set; }

    /// <summary>The file's text, or null when it is missing or cannot be read (then <see cref="UnreadableReason"/> says why).</summary>
    public string? ReadText()
    {
        UnreadableReason = null;
        try
        {
            return SafeFile.ReadAllText(FilePath, SafeFile.MaxTextBytes, Folder);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            UnreadableReason = FileErrors.Reason(ex);
            return null;
        }
    }

    /// <summary>
    /// Moves a file whose text makes no sense aside and returns the name it now has; when it cannot
    /// be moved it stays where it is, counts as unreadable, and null is returned.
    /// </summary>
    public string? MoveAside(string why, long tick)
    {
        try
        {
            return AtomicFile.MoveAside(FilePath, tick);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            UnreadableReason = $"{why}; it could not be moved aside ({FileErrors.Reason(ex)})";
            return null;
        }
    }

    /// <summary>Replaces the file whole; refused with <see cref="UnreadableFileException"/> while the file could not be read.</summary>
    public void WriteText(string text)
    {
        if (UnreadableReason is { } reason)
            throw new UnreadableFileException(FilePath, $"{FileName} in {Folder} could not be read ({reason}) and is kept as it is");
        AtomicFile.WriteAllBytes(FilePath, Utf8NoBom.GetBytes(text));
    }

    /// <summary>Temporary files a killed write left behind; removed, and their names returned.</summary>
    public List<string> RemoveStaleTemporaries() => AtomicFile.RemoveStaleTemporaries(FilePath);
}
