namespace Lumawisp.Tracking;

/// <summary>A picture could not be read: missing, unreadable, not a picture, or too large.</summary>
public sealed class ImageLoadException : Exception
{
    public ImageLoadException(string path, string message)
        : base(message) => Path = path;

    public ImageLoadException(string path, string message, Exception inner)
        : base(message, inner) => Path = path;

    /// <summary>The file that failed.</summary>
    public string Path { get; }
}
