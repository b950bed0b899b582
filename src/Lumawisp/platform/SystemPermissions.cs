namespace Lumawisp.Platform;

/// <summary>
/// The desktop's stand-in for the operating system's permissions: the camera counts as granted once
/// the chosen camera source has opened; the others are the user's answers in the prompt or the
/// settings page, kept in the permission store.
/// </summary>
public sealed class SystemPermissions(PermissionStore store) : IPermissions, IGallery
{
    private static readonly Dictionary<string, string> Questions = new(StringComparer.Ordinal)
    {
        [PermissionNames.RecordAudio] = "Allow Lumawisp to record audio?",
        [PermissionNames.GalleryWrite] = "Allow Lumawisp to save videos to your Videos folder?",
        [PermissionNames.GalleryRead] = "Allow Lumawisp to open pictures from your Pictures folder?",
    };

    private PermissionPrompt? _prompt;
    private SettingsPanel? _settings;

    public PermissionStore Store => store;

    /// <summary>Set by the host when the camera source opens or fails.</summary>
    public bool CameraOpen { get; set; }

    /// <summary>The camera in use, as the settings page shows it.</summary>
    public string CameraDescription { get; set; } = "No camera";

    /// <summary>The scene's prompt and settings page, which stand in for the system's.</summary>
    public void Attach(PermissionPrompt prompt, SettingsPanel settings)
    {
        _prompt = prompt;
        _settings = settings;
    }

    public bool IsGranted(string permission) =>
        permission == PermissionNames.Camera ? CameraOpen : store.Get(permission) == PermissionState.Granted;

    public void Request(string permission, Action<bool>? answered = null)
    {
        if (permission == PermissionNames.Camera || store.Get(permission) != PermissionState.NotAsked || _prompt == null)
        {
            // As on a phone: once answered, asking again shows no prompt; the settings page changes it.
            answered?.Invoke(IsGranted(permission));
            return;
        }
        var text = Questions.TryGetValue(permission, out var q) ? q : $"Allow Lumawisp to use {permission}?";
        _prompt.Ask(text, allowed =>
        {
            store.Set(permission, allowed ? PermissionState.Granted : PermissionState.Denied);
            answered?.Invoke(allowed);
        });
    }

    public GalleryPermission CheckPermission(bool readOnly) =>
        store.Get(readOnly ? PermissionNames.GalleryRead : PermissionNames.GalleryWrite) switch
        {
            PermissionState.Granted => GalleryPermission.Granted,
            PermissionState.Denied => GalleryPermission.Denied,
            _ => GalleryPermission.ShouldAsk,
        };

    public void RequestPermission(bool readOnly) => Request(readOnly ? PermissionNames.GalleryRead : PermissionNames.GalleryWrite);

    public void OpenSettings() => _settings?.Open();
}
