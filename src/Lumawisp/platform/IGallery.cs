namespace Lumawisp.Platform;

public enum GalleryPermission
{
    Granted,
    Denied,
    ShouldAsk,
}

/// <summary>The device gallery: its permissions and the app's page in the system settings.</summary>
public interface IGallery
{
    GalleryPermission CheckPermission(bool readOnly);

    void RequestPermission(bool readOnly);

    void OpenSettings();
}
