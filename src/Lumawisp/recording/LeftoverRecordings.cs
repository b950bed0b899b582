using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Recording;

/// <summary>
/// Recordings an earlier run left in the data folder (a quit or a kill during a recording or its
/// save, or a copy into the album that failed): named at the start, once no other message is up,
/// with an offer to save them into the album. A file is removed only once the album has it.
/// </summary>
public sealed class LeftoverRecordings : Component
{
    public const string PATTERN = "recording-*.mp4";
    private const int NAMES_SHOWN = 3;

    public Node card = null!;
    public UiText text = null!;
    public Button saveButton = null!;
    public Button dismissButton = null!;
    private List<string> _files = [];

    protected override void Awake()
    {
        saveButton.OnClick.AddListener(SaveButtonDown);
        dismissButton.OnClick.AddListener(() => card.SetActive(false));
        card.SetActive(false);
    }

    /// <summary>At the start no recording of this run exists yet, so every one found is an earlier run's.</summary>
    protected override void Start()
    {
        var folder = Scene.Services.Get<AppDataFolder>().Path;
        try
        {
            _files = [.. Directory.EnumerateFiles(folder, PATTERN).Order(StringComparer.Ordinal)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"RECORDINGS NOT LISTED: {Files.FileErrors.Reason(ex)}");
        }
        if (_files.Count > 0) Scene.App.StartupMessages.Show(StartupMessages.Turn.Offer, Offer);
    }

    /// <summary>In its turn among the start's messages; the next waits until the card is answered.</summary>
    private Func<bool> Offer()
    {
        Log($"RECORDINGS NOT SAVED: {string.Join(", ", _files)}");
        text.Text = Describe(_files.Select(Path.GetFileName).ToList()!);
        card.SetActive(true);
        return () => card.ActiveSelf;
    }

    public static string Describe(IReadOnlyList<string> names)
    {
        var shown = string.Join(", ", names.Take(NAMES_SHOWN));
        if (names.Count > NAMES_SHOWN) shown += $" and {names.Count - NAMES_SHOWN} more";
        return names.Count == 1
            ? $"A recording from an earlier run is still in the data folder and not in your Videos album: {shown}."
            : $"{names.Count} recordings from an earlier run are still in the data folder and not in your Videos album: {shown}.";
    }

    public void SaveButtonDown()
    {
        card.SetActive(false);
        Scene.App.PermissionService.WithStoragePermission(SaveAll);
    }

    private void SaveAll()
    {
        var album = new AlbumCopy(Scene.Services.Get<Preferences>(), Scene.Services.Get<IGallery>());
        var saved = new List<string>();
        foreach (var path in _files.Where(File.Exists).ToList())
        {
            if (album.Save(path, out var savedAs) is { } problem)
            {
                Log($"VIDEO NOT SAVED: {problem}; kept at {path}");
                Scene.App.ErrorModal.OpenModal("Error", $"The video could not be saved to the {RecordVideo.SAVE_ALBUM} album: {problem}. It is kept at {path}", true, null);
                return;
            }
            Log($"RECORDING SAVED: {path} as {savedAs}");
            if (AlbumCopy.RemoveAppCopy(path) is { } kept) Log($"RECORDING NOT DELETED: {path}: {kept}");
            _files.Remove(path);
            saved.Add(savedAs);
        }
        if (saved.Count == 0) return;
        Scene.App.ErrorModal.OpenModal("Success", "Saved to " + string.Join(", ", saved), false, null);
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(RecordVideo.COOL_DOWN_SECONDS);
        Scene.App.ErrorModal.CloseModal();
    }

    public override void DumpState(IDictionary<string, object?> state) => state["files"] = _files.Select(Path.GetFileName).ToList();
}
