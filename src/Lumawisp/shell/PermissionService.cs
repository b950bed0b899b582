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

    private ICameraChooser? Cameras => Scene.Services.TryGet<ICameraChooser>();

    private const string CameraErrorText = "To use this app go to settings and enable camera permission";

    /// <summary>After why the camera cannot be used, where to choose another.</summary>
    private const string CameraProblemHint = ". Choose a camera in the settings: the gear at the top right.";

    /// <summary>The camera's problem was told and no camera has opened since.</summary>
    private bool _cameraProblemShown;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (!IsCameraAuthorized()) ShowCameraError();
        else if (Cameras?.Problem is { } problem) ShowCameraProblem(problem);
        else CloseCameraErrorIfShown();
    }

    /// <summary>A camera that did not open at the start opens by itself later: what said it had not goes.</summary>
    protected override void Update()
    {
        if (!_cameraProblemShown || Cameras?.Problem != null || !IsCameraAuthorized()) return;
        _cameraProblemShown = false;
        CloseCameraErrorIfShown();
    }

    /// <summary>
    /// No camera, for a reason that is no permission (none attached, one in use by another
    /// program): told as it is, so the user does not look for a permission to grant.
    /// </summary>
    public void ShowCameraProblem(string problem)
    {
        _cameraProblemShown = true;
        Scene.App.ErrorModal.OpenModal("No camera", problem.TrimEnd('.') + CameraProblemHint, true, Gallery.OpenSettings);
    }

    public void ShowCameraError()
    {
        _cameraProblemShown = true;
        Scene.App.ErrorModal.OpenModal("Error", CameraErrorText, true, Gallery.OpenSettings);
    }

    /// <summary>
    /// Back from the settings with the camera working: the camera error (or the camera's problem),
    /// whose only button opens the settings, would otherwise stay on screen with no way to close it.
    /// </summary>
    private void CloseCameraErrorIfShown()
    {
        var modal = Scene.App.ErrorModal;
        if (modal.screenFade.isOpen && modal.sectionLarge.ActiveSelf &&
            (modal.largeDescription.Text == CameraErrorText || modal.largeDescription.Text.EndsWith(CameraProblemHint, StringComparison.Ordinal)))
            modal.screenFade.CloseScreen(false);
    }

    public void ShowStorageError() =>
        Scene.App.ErrorModal.OpenModal("Error", "To record video go to settings and enable storage permission", true, Gallery.OpenSettings);

    public bool HasAskedForStoragePermission()
    {
        var asked = Prefs.HasKey(STORAGE_PERMISSION);
        Prefs.SetString(STORAGE_PERMISSION, "YES");
        return asked;
    }

    /// <summary>Shows the system prompt; <paramref name="answered"/> hears the user's answer.</summary>
    public void RequestStoragePermission(Action<bool>? answered = null) => Gallery.RequestPermission(readOnly: false, answered);

    /// <summary>
    /// The storage check before saving a video: with the permission, <paramref name="granted"/> runs
    /// at once; asked before, the storage error shows; never asked, the prompt shows, and an Allow
    /// runs <paramref name="granted"/>, as the user asked for it.
    /// </summary>
    public void WithStoragePermission(Action granted)
    {
        if (IsStorageAuthorized()) granted();
        else if (HasAskedForStoragePermission()) ShowStorageError();
        else RequestStoragePermission(allowed =>
        {
            if (allowed) granted();
        });
    }

    /// <summary>
    /// The microphone refused at its prompt: the user hears what goes without it and where to allow
    /// it later, once the modal is free (a start-up message under the prompt is not replaced).
    /// </summary>
    /// <summary>Next among the start-up messages, so the instructions wait behind it.</summary>
    public void ShowMicrophoneRefused() => Scene.App.StartupMessages.Show(StartupMessages.Turn.Question, () =>
    {
        Scene.App.ErrorModal.OpenModal("Microphone off",
            "The talking faces need the microphone to hear you. You can allow it later in the settings: the gear at the top right.", true, null);
        return () => Scene.App.ErrorModal.screenFade.isOpen;
    });

    public bool IsStorageAuthorized() => Gallery.CheckPermission(readOnly: false) == GalleryPermission.Granted;

    public bool IsCameraAuthorized() => Permissions.IsGranted(PermissionNames.Camera);
}
