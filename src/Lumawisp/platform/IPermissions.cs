namespace Lumawisp.Platform;

/// <summary>Operating-system permissions by name.</summary>
public interface IPermissions
{
    bool IsGranted(string permission);

    /// <summary>Asks the user (a system prompt); the answer arrives later, after the app is back in the foreground.</summary>
    void Request(string permission, Action<bool>? answered = null);

    /// <summary>Whether <see cref="Request"/> would show the prompt now: the user has not answered it yet.</summary>
    bool WillPrompt(string permission);
}

public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string GalleryWrite = "gallery.write";
    public const string GalleryRead = "gallery.read";
}
