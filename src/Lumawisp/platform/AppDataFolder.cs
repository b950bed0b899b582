namespace Lumawisp.Platform;

/// <summary>
/// The app's private data folder. Names from stored records are only ever used as bare file
/// names directly inside it, so a record cannot point the app at any other file.
/// </summary>
public sealed class AppDataFolder
{
    public AppDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !System.IO.Path.IsPathRooted(name)
        && System.IO.Path.GetFileName(name) == name;

    /// <summary>The full path of a bare file name in the folder; null for anything else.</summary>
    public string? Resolve(string? name) => IsBareFileName(name) ? System.IO.Path.Join(Path, name) : null;
}
