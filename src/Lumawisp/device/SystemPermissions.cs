using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Device;

/// <summary>
/// The desktop's stand-in for the operating system's permissions: the camera counts as granted
/// unless the system refused its device to the user (a camera that is missing or busy is no
/// permission matter: the camera chooser says why); the others are the user's answers in the
/// prompt or the settings page, kept in the permission store.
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
    private PictureBrowser? _browser;
    private GalleryLoader? _loader;
    private VideoAlbum _videos = new(null);

    public PermissionStore Store => store;

    /// <summary>Set by the host when the camera source opens or fails: false only when it was refused for want of permission.</summary>
    public bool CameraAllowed { get; set; }

    /// <summary>The camera in use, as the settings page shows it.</summary>
    public string CameraDescription { get; set; } = "No camera";

    /// <summary>The scene's prompt and settings page, which stand in for the system's.</summary>
    public void Attach(PermissionPrompt prompt, SettingsPanel settings)
    {
        _prompt = prompt;
        _settings = settings;
    }

    /// <summary>The scene's picture browser, which stands in for the system's picker, and the picture loader.</summary>
    public void AttachGallery(PictureBrowser browser, GalleryLoader loader)
    {
        _browser = browser;
        _loader = loader;
    }

    /// <summary>The albums that saved videos go into.</summary>
    public void AttachVideos(VideoAlbum videos) => _videos = videos;

    public bool IsGranted(string permission) =>
        permission == PermissionNames.Camera ? CameraAllowed : store.Get(permission) == PermissionState.Granted;

    public bool WillPrompt(string permission) =>
        permission != PermissionNames.Camera && store.Get(permission) == PermissionState.NotAsked && _prompt != null;

    public void Request(string permission, Action<bool>? answered = null)
    {
        if (!WillPrompt(permission) || _prompt == null)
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

    public void RequestPermission(bool readOnly, Action<bool>? answered = null) =>
        Request(readOnly ? PermissionNames.GalleryRead : PermissionNames.GalleryWrite, answered);

    public void OpenSettings() => _settings?.Open();

    public void GetImageFromGallery(Action<string?> picked, string title, string mime, int maxSize, Action<GalleryPermission> permission)
    {
        void Answered(bool allowed)
        {
            permission(allowed ? GalleryPermission.Granted : GalleryPermission.Denied);
            if (!allowed) return;
            if (_browser == null) picked(null);
            else _browser.Open(title, picked);
        }
        switch (CheckPermission(readOnly: true))
        {
            case GalleryPermission.Granted:
                Answered(true);
                break;
            case GalleryPermission.Denied:
                Answered(false);
                break;
            default:
                Request(PermissionNames.GalleryRead, Answered);
                break;
        }
    }

    public void LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace, Action<GalleryImage> answer)
    {
        if (_loader == null) answer(new GalleryImage(null, "no picture loader"));
        else _loader.Load(path, maxSize, answer);
    }

    public void SaveVideoToGallery(string existingPath, string album, string fileName, Action<string?> saved)
    {
        if (CheckPermission(readOnly: false) != GalleryPermission.Granted) return;
        saved(_videos.Save(existingPath, album, fileName));
    }

    public bool HasVideo(string album, string fileName) => _videos.Has(album, fileName);

    public string DescribeVideo(string album, string fileName) => _videos.Describe(album, fileName);
}
