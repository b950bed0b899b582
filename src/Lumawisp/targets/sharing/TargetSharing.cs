using Lumawisp.Device;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Targets.Sharing;

/// <summary>
/// Export and import of shared picture files in the running app: a list row's export control, the
/// list's import control (a file picked in the browser) and files dropped onto the window. The
/// reading, checking and writing run on the pool; the records change on the main thread.
/// </summary>
public sealed class TargetSharing : Singleton<TargetSharing>, ITargetExport
{
    public const string PICK_TITLE = "Select a Lumawisp picture";

    public PictureBrowser browser = null!;

    private bool _importing;

    private AppDataFolder Folder => Scene.Services.Get<AppDataFolder>();

    private string DocumentsPath => Scene.Services.TryGet<DocumentsFolder>()?.Path
        ?? Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");

    protected override void Start() => SharedPictureImport.RemoveStale(Folder, Scene.Log);

    /// <summary>Writes the target as it is stored now into the Documents folder and tells the user where.</summary>
    public void ExportTarget(SavedTarget target, string name)
    {
        var stored = Scene.App.TargetManager.GetSavedTarget(target);
        if (stored == null)
        {
            Tell("Error", "This picture is no longer stored, so it cannot be shared.");
            return;
        }
        var (data, documents, now) = (Folder, DocumentsPath, DateTime.Now);
        Scene.MainThread.RunInBackground(
            () => SharedPictureWriter.ExportInto(data, stored, documents, name, now),
            result =>
            {
                Log("PICTURE EXPORTED: " + result.Path);
                var leftOut = result.StickersLeftOut.Count == 0 ? "" : $" ({result.StickersLeftOut.Count} custom sticker(s) whose pictures are missing were left out.)";
                Tell("Picture saved", $"Saved as {result.Path}{leftOut}");
            },
            error => Failed("PICTURE NOT EXPORTED", "The picture could not be saved", error));
    }

    /// <summary>The import control: a .lumawisp file picked in the browser, starting in the Documents folder.</summary>
    public void ImportTarget()
    {
        browser.Open(PICK_TITLE, path =>
        {
            if (path != null) ImportFile(path);
        }, new FileKindFilter(IsSharedFile, DocumentsPath, "No Lumawisp pictures in this folder."));
    }

    /// <summary>Checks and stages the file on the pool, then adds the target and its new stickers on the main thread.</summary>
    public void ImportFile(string path)
    {
        Log("IMPORTING PICTURE: " + path);
        if (_importing)
        {
            Tell("Error", "Another picture is being added; try again in a moment.");
            return;
        }
        _importing = true;
        var (data, codec, log) = (Folder, Scene.Services.Get<IImageCodec>(), Scene.Log);
        Scene.MainThread.RunInBackground(
            () => SharedPictureImport.Stage(path, data, codec, log),
            import =>
            {
                _importing = false;
                if (IsDestroyed)
                {
                    import.Discard();
                    Log("PICTURE NOT IMPORTED: the app closed before it was added");
                    return;
                }
                Commit(import);
            },
            error =>
            {
                _importing = false;
                Failed("PICTURE NOT IMPORTED", "The picture could not be added", error);
            });
    }

    private void Commit(SharedPictureImport import)
    {
        ImportResult result;
        try
        {
            result = import.Commit(() => Scene.App.TargetManager.Records.NamesWhere(_ => true), Scene.App.TargetManager.SaveTarget, new CustomItemFile(Folder, Scene.Log));
        }
        catch (SharedPictureException ex)
        {
            Failed("PICTURE NOT IMPORTED", "The picture could not be added", ex);
            return;
        }
        Scene.App.TargetManager.LoadTarget(result.Record);
        foreach (var sticker in result.NewStickers) Scene.App.CustomItemManager.LoadCustomItem(sticker);
        Node.GetComponent<SectionTargetList>()?.UpdateText();
        Tell("Picture added", result.AlreadyStoredNotice is { } notice
            ? notice + " Point the camera at it to see the stickers and drawings of both."
            : "The picture is now in your list. Point the camera at it to see its stickers and drawings.");
    }

    /// <summary>Dropped .lumawisp files are imported whatever screen is open; other files are left to whoever takes them.</summary>
    protected override void Update()
    {
        foreach (var path in Scene.Input.DroppedFiles)
        {
            if (path.EndsWith(SharedPictureFormat.Extension, StringComparison.OrdinalIgnoreCase)) ImportFile(path);
        }
    }

    public static bool IsSharedFile(string path) => path.EndsWith(SharedPictureFormat.Extension, StringComparison.OrdinalIgnoreCase);

    private void Failed(string logLine, string told, Exception error)
    {
        var reason = error is SharedPictureException ? error.Message : FileErrors.Reason(error);
        Log($"{logLine}: {reason}");
        // Some reasons already say what failed ("The picture could not be added: …"): not twice.
        Tell("Error", reason.StartsWith(told + ": ", StringComparison.Ordinal) ? reason + "." : $"{told}: {reason}.");
    }

    private void Tell(string title, string text) => Scene.App.ErrorModal.OpenModal(title, text, true, null);
}
