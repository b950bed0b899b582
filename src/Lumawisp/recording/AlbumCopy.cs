using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Recording;

/// <summary>
/// Copies a finished video into the gallery album under the next video number. The number counts on
/// in the preference "video"; a name already taken in the album is skipped, never replaced, and the
/// number of a copy that failed is free again.
/// </summary>
public sealed class AlbumCopy(Preferences prefs, IGallery gallery)
{
    private const string VIDEO_PREFERENCE = RecordVideo.VIDEO_PREFERENCE;
    public const string NOT_GRANTED = "the storage permission is not granted";

    public int GetVideoNum()
    {
        var n = prefs.HasKey(VIDEO_PREFERENCE) ? prefs.GetInt(VIDEO_PREFERENCE) + 1 : 1;
        prefs.SetInt(VIDEO_PREFERENCE, n);
        return prefs.GetInt(VIDEO_PREFERENCE);
    }

    /// <summary>Null when the video is in the album, with <paramref name="savedAs"/> where it is in the user's words; else why not.</summary>
    public string? Save(string path, out string savedAs)
    {
        savedAs = "";
        var before = prefs.HasKey(VIDEO_PREFERENCE) ? prefs.GetInt(VIDEO_PREFERENCE) : (int?)null;
        var n = GetVideoNum();
        // The numbers start again at 1 when the preferences are cleared; "video" follows the free one.
        for (var tries = 0; gallery.HasVideo(RecordVideo.SAVE_ALBUM, n + ".mp4") && tries < 100_000; tries++) n = GetVideoNum();
        var name = n + ".mp4";
        // Without the permission the gallery neither copies nor answers.
        string? problem = NOT_GRANTED;
        gallery.SaveVideoToGallery(path, RecordVideo.SAVE_ALBUM, name, error => problem = error);
        if (problem != null)
        {
            if (before is { } b) prefs.SetInt(VIDEO_PREFERENCE, b);
            else prefs.DeleteKey(VIDEO_PREFERENCE);
            return problem;
        }
        savedAs = gallery.DescribeVideo(RecordVideo.SAVE_ALBUM, name);
        return null;
    }

    /// <summary>Removes the app's copy once the album has the video; null when it is gone, else why it stays.</summary>
    public static string? RemoveAppCopy(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Files.FileErrors.Reason(ex);
        }
    }
}
