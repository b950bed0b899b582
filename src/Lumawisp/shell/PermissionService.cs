using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Shell;

/// <summary>Checks the camera and gallery permissions and tells the user how to grant a refused one.</summary>
public sealed class PermissionService : Singleton<PermissionService>
{
    public const string STORAGE_PERMISSION = "STORAGE";

    private IPermissions Permissions => Scene.Services.Get<IPermissions>();
    private IGallery Gallery => Scene.Services.Get<IGallery>();
    private Preferences Prefs => Scene.Services.Get<Preferences>();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && !IsCameraAuthorized()) ShowCameraError();
    }

    public void ShowCameraError() =>
        ErrorModal.Instance!.OpenModal("Error", "To use this app go to settings and enable camera permission", true, Gallery.OpenSettings);

    public void ShowStorageError() =>
        ErrorModal.Instance!.OpenModal("Error", "To record video go to settings and enable storage permission", true, Gallery.OpenSettings);

    public bool HasAskedForStoragePermission()
    {
        var asked = Prefs.HasKey(STORAGE_PERMISSION);
        Prefs.SetString(STORAGE_PERMISSION, "YES");
        return asked;
    }

    public void RequestStoragePermission() => Gallery.RequestPermission(readOnly: false);

    public bool IsStorageAuthorized() => Gallery.CheckPermission(readOnly: false) == GalleryPermission.Granted;

    public bool IsCameraAuthorized() => Permissions.IsGranted(PermissionNames.Camera);
}
