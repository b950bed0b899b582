using Lumawisp.Engine;

namespace Lumawisp.Platform;

public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}

/// <summary>A picture loaded from the gallery, or why it could not be.</summary>
public readonly record struct GalleryImage(Texture2D? Texture, string? Problem);

/// <summary>The device gallery: picking and loading pictures, its permissions and the app's page in the system settings.</summary>
public interface IGallery
{
    GalleryPermission CheckPermission(bool readOnly);

    /// <summary>Asks the user (a system prompt); <paramref name="answered"/> hears whether it was granted, once the user has answered.</summary>
    void RequestPermission(bool readOnly, Action<bool>? answered = null);

    void OpenSettings();

    /// <summary>
    /// Lets the user pick one picture of a MIME type. The read permission is asked for first;
    /// <paramref name="permission"/> hears its state as soon as it is known (at once, or when the
    /// user answers the prompt), and the picker opens only when it is granted. <paramref name="picked"/>
    /// later gets the file's path, or null when the user cancels, on the main thread.
    /// </summary>
    void GetImageFromGallery(Action<string?> picked, string title, string mime, int maxSize, Action<GalleryPermission> permission);

    /// <summary>Loads a picture file off the main thread; the answer arrives on the main thread.</summary>
    void LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace, Action<GalleryImage> answer);

    /// <summary>
    /// Copies an existing video file into an album under a file name, never over a file already
    /// there. With the write permission granted it calls <paramref name="saved"/> with null, or with
    /// why the copy failed, on the main thread before it returns; without it, it returns without
    /// copying and without calling back.
    /// </summary>
    void SaveVideoToGallery(string existingPath, string album, string fileName, Action<string?> saved);

    /// <summary>Whether the album already holds a file of that name.</summary>
    bool HasVideo(string album, string fileName);

    /// <summary>Where a video of the album is, as the user is told it ("Videos/Lumawisp/3.mp4").</summary>
    string DescribeVideo(string album, string fileName);
}
