namespace Lumawisp.Files;

/// <summary>
/// Whether a file the user named can be made where they named it. The program writes only into a
/// folder that exists: a mistyped folder is a mistake to point out, not a folder to make.
/// </summary>
public static class NewFilePlace
{
    /// <summary>Why no file can be written at the path, in words for the user; null when it can be tried.</summary>
    public static string? Problem(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder == null || FileStat.Of(full, followLinks: true).Kind == FileKind.Directory) return "it is a folder";
        return FileStat.Of(folder, followLinks: true).Kind switch
        {
            FileKind.Directory => null,
            FileKind.Missing => $"the folder {folder} does not exist",
            _ => $"{folder} is not a folder",
        };
    }
}
