namespace Lumawisp.Platform.Gallery;

/// <summary>
/// Where saved videos go: the user's Videos folder, as the host found it; each album is a folder in
/// it. <paramref name="Shown"/> is how the user is told where it is, when that differs from its path.
/// </summary>
public sealed record VideosFolder(string Path, string? Shown = null)
{
    /// <summary>A folder inside the home folder is told by its path from there ("Videos"), as a file manager shows it.</summary>
    public static VideosFolder InHome(string path, string home)
    {
        var relative = System.IO.Path.GetRelativePath(home, path);
        var inside = relative != "." && relative != ".." && !relative.StartsWith("../", StringComparison.Ordinal) && !System.IO.Path.IsPathRooted(relative);
        return new VideosFolder(path, inside ? relative : null);
    }
}
