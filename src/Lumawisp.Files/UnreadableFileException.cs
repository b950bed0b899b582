namespace Lumawisp.Files;

/// <summary>A file that is refused before or while reading; the message says why in plain words.</summary>
public sealed class UnreadableFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    public string FilePath { get; } = path;

    /// <summary>Why, without the path: "not a regular file", "too large (…)".</summary>
    public string Reason { get; } = reason;
}
