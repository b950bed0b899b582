namespace Lumawisp.Tracking.Locating;

/// <summary>The frames a batch run looks at: the paths as given, a folder standing for its pictures in name order.</summary>
public static class FrameList
{
    private static readonly HashSet<string> PictureExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".bmp", ".gif", ".webp",
    };

    /// <summary>
    /// Expands folders (not their subfolders) to the files with a picture's extension, sorted by name;
    /// other paths are kept as given, so a missing or bad one still gets its own line.
    /// </summary>
    public static IReadOnlyList<string> Expand(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var frames = new List<string>();
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                frames.AddRange(Directory.EnumerateFiles(path)
                    .Where(f => PictureExtensions.Contains(Path.GetExtension(f)))
                    .Order(StringComparer.Ordinal));
            }
            else
            {
                frames.Add(path);
            }
        }

        return frames;
    }
}
