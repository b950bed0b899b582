using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Pictures;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>
/// Owns the set of targets: keeps the stored records and the scene in step. The records are read
/// once at start-up and kept (<see cref="TargetRecords"/>); every change is written back whole.
/// </summary>
public sealed class TargetManager : Singleton<TargetManager>
{
    public const string FILE_NAME = "/storage.txt";

    public IArTracker imageTrackerBehavior = null!;
    public string imageTargetPrefab = "";
    public string targetListPrefab = "";
    public Node listParent = null!;
    public List<TargetBehavior> targetBehaviors = [];
    public int targetNum;

    private StorageFile? _storage;
    private TargetRecords? _records;

    // The tracked target and list rows made for each record name, so an edit or a delete finds its
    // own without a walk over every picture or the scene.
    private readonly Dictionary<string, TargetBehavior> _targetByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TrackerListItem>> _rowsByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _repeatedNames = new(StringComparer.Ordinal);

    private AppDataFolder Folder => Scene.Services.Get<AppDataFolder>();

    private StorageFile Storage
    {
        get
        {
            if (_storage != null) return _storage;
            _storage = new StorageFile(Folder, Scene.Log);
            _storage.BrokenFileMovedAside += TellUserStorageWasBroken;
            _storage.FileUnreadable += TellUserStorageIsUnreadable;
            return _storage;
        }
    }

    /// <summary>The records as kept in memory, the one source for look-ups and changes.</summary>
    public TargetRecords Records => _records ??= new TargetRecords(Storage);

    /// <summary>The user learns that their saved pictures could not be read, and where the file was kept.</summary>
    private void TellUserStorageWasBroken(string keptAs) =>
        Tell($"Your saved pictures could not be read. The file was kept as {keptAs} and the app starts without them.");

    /// <summary>
    /// The file is left as it is, so the user can still rescue it from the folder named. Once the
    /// app runs, the operation that met the file tells its own failure instead.
    /// </summary>
    private void TellUserStorageIsUnreadable(string reason)
    {
        if (!_startedUp) Tell($"Your saved pictures could not be read: {StorageFile.FileName} in {Folder.Path} is {reason}. It was left as it is and the app starts without them.");
    }

    private bool _startedUp;

    /// <summary>In its turn, so that the start-up instructions neither replace nor cover the message.</summary>
    private void Tell(string message, string title = "Error") => Scene.App.StartupMessages.ShowNotice(message, title);

    /// <summary>Start-up step: the stored targets, then what an earlier run left unfinished.</summary>
    protected override void Start()
    {
        var storage = Records.Load();
        var complete = Storage.LastLoadComplete;
        LoadTargets(storage);
        new LeftoverCleanup(Folder, Scene.Log).Run(Storage, complete ? storage ?? new TargetStorage() : null);
        _startedUp = true;
        if (complete) StartRoutine(SweepCachesLater());
    }

    /// <summary>Seconds after start-up before the kept models and thumbnails are swept: the start's own reads come first.</summary>
    public const float CacheSweepDelaySeconds = 10;

    /// <summary>
    /// Entries that pictures deleted while the program was not running left in the caches go, off
    /// the main thread; only when every record is known (none kept aside as broken).
    /// </summary>
    private IEnumerator SweepCachesLater()
    {
        yield return new WaitForSeconds(CacheSweepDelaySeconds);
        // Taken before the pictures are listed: an entry of a picture added after the list is newer.
        var since = DateTime.UtcNow;
        var folder = Folder.Path;
        var pictures = targetBehaviors.Select(b => (b.savedTarget.targetFileName, b.savedTarget.largeFileName)).ToList();
        List<PhotoCache> caches = [Scene.App.TextureTools.Thumbnails.Cache, .. Scene.Services.TryGet<KeptPhotoCaches>()?.Caches ?? []];
        Scene.MainThread.RunInBackground(
            () => LeftoverCleanup.RecordsKeptAside(folder)
                ? new PhotoCacheSweep.Outcome([], "a storage file kept aside may name other pictures")
                : PhotoCacheSweep.Run(folder, pictures, caches, since),
            outcome =>
            {
                foreach (var entry in outcome.Removed) Log($"REMOVED CACHE ENTRY OF A PICTURE NO LONGER STORED: {entry}");
                if (outcome.Stopped != null) Log($"CACHES NOT SWEPT: {outcome.Stopped}");
            },
            e => Log($"CACHES NOT SWEPT: {e.Message}"));
    }

    public Node CreateNewTracker(SavedTarget target)
    {
        SaveTarget(target);
        return LoadTarget(target);
    }

    public List<TargetBehavior> GetAllTargets() => targetBehaviors;

    /// <summary>
    /// Removes the record first, so a target whose record stays is never half deleted: when that write
    /// fails the user is told and nothing else changes (false). Files that cannot be deleted are logged.
    /// </summary>
    public bool DeleteTarget(SavedTarget target)
    {
        Node? node;
        try
        {
            node = GetTargetObject(target);
            RemoveSavedTarget(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"TARGET NOT DELETED: {target.targetFileName}: {FileErrors.Reason(ex)}");
            Scene.App.ErrorModal.OpenModal("Error", "The picture could not be deleted: " + FileErrors.Reason(ex), true, null);
            return false;
        }
        if (node != null)
        {
            if (node.GetComponent<TargetBehavior>() is { } behaviour)
            {
                targetBehaviors.Remove(behaviour);
                ForgetTargetName(behaviour);
                imageTrackerBehavior.ForgetPhoto(behaviour.imageTargetController);
            }
            Scene.Destroy(node);
        }
        DeleteTargetListItem(target);
        if (Scene.App.TextureTools.Thumbnails.Remove(target.largeFileName) is { } unremoved) Log($"THUMBNAIL NOT REMOVED: {target.largeFileName}: {unremoved}");
        DeleteImageFile(target.largeFileName);
        DeleteImageFile(target.targetFileName);
        return true;
    }

    /// <summary>Rewrites the target's record; throws when the file cannot be read or written, so the caller can keep the edits.</summary>
    public void UpdateSavedTargets(SavedTarget target) => Records.Replace(target);

    /// <summary>A copy of the stored record; null when it is no longer stored, an exception when the file cannot be read.</summary>
    public SavedTarget? GetSavedTarget(SavedTarget target) => Records.Find(target.targetFileName);

    public void StartTracking() => imageTrackerBehavior.StartTracking();

    public void StopTracking() => imageTrackerBehavior.StopTracking();

    public TargetBehavior? GetTargetBehavior(SavedTarget target) => GetTargetObject(target)?.GetComponent<TargetBehavior>();

    /// <summary>The tracked target made for the record of that name (the record it shows carries the name).</summary>
    public Node? GetTargetObject(SavedTarget target) =>
        _targetByName.TryGetValue(target.targetFileName, out var behaviour) ? behaviour.Node : null;

    /// <summary>The name no longer finds this target; another target made for the same name (a repeated record) is found instead.</summary>
    private void ForgetTargetName(TargetBehavior behaviour)
    {
        var name = behaviour.savedTarget.targetFileName;
        if (!_targetByName.TryGetValue(name, out var known) || known != behaviour) return;
        _targetByName.Remove(name);
        if (_repeatedNames.Contains(name) && targetBehaviors.Find(b => b.savedTarget.targetFileName == name) is { } next) _targetByName[name] = next;
    }

    public Node LoadTarget(SavedTarget target)
    {
        var node = Scene.Templates.Instantiate(Scene, imageTargetPrefab, null);
        node.Name = targetNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        targetNum++;
        var behaviour = node.RequireComponent<TargetBehavior>();
        targetBehaviors.Add(behaviour);
        behaviour.Init(target, imageTrackerBehavior);
        if (!_targetByName.TryAdd(behaviour.savedTarget.targetFileName, behaviour)) _repeatedNames.Add(behaviour.savedTarget.targetFileName);
        LoadTargetListItem(target);
        return node;
    }

    public void LoadTargetListItem(SavedTarget target)
    {
        var entry = Scene.Templates.Instantiate(Scene, targetListPrefab, listParent);
        var row = entry.RequireComponent<TrackerListItem>();
        row.InitItem(target);
        if (_rowsByName.TryGetValue(target.targetFileName, out var rows)) rows.Add(row);
        else _rowsByName[target.targetFileName] = [row];
    }

    public void DeleteTargetListItem(SavedTarget target)
    {
        if (!_rowsByName.Remove(target.targetFileName, out var rows)) return;
        foreach (var row in rows.Where(r => !r.Node.IsDestroyed)) Scene.Destroy(row.Node);
    }

    private void LoadTargets(TargetStorage? storage)
    {
        if (storage?.storedTargets == null) return;
        var overBounds = new List<(int Picture, List<(string What, long Count, int Max)> Exceeded)>();
        foreach (var target in storage.storedTargets)
        {
            if (!AppDataFolder.IsBareFileName(target.targetFileName) || !AppDataFolder.IsBareFileName(target.largeFileName))
            {
                Log($"SKIPPING STORED TARGET WITH UNSAFE FILE NAME: {target.targetFileName} / {target.largeFileName}");
                continue;
            }
            LoadTarget(target);
            if (RecordBounds.Exceeded(target) is { Count: > 0 } exceeded) overBounds.Add((targetBehaviors.Count, exceeded));
        }
        if (overBounds.Count > 0) Tell(OverBoundsMessage(overBounds), "Too much to show");
    }

    /// <summary>The pictures are named as the list numbers them; their records are left as they are.</summary>
    private static string OverBoundsMessage(List<(int Picture, List<(string What, long Count, int Max)> Exceeded)> pictures)
    {
        if (pictures is [var one]) return $"Picture {one.Picture} holds {RecordBounds.Shown(one.Exceeded)}. Nothing was removed from it: remove some to see the rest.";
        var numbers = pictures.Select(p => p.Picture.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return $"Pictures {string.Join(", ", numbers[..^1])} and {numbers[^1]} hold more than can be shown, so each shows what fits. Nothing was removed from them: remove some to see the rest.";
    }

    public void SaveTarget(SavedTarget target) => Records.Append(target);

    /// <summary>Throws when the file cannot be read: its record may still be in it, so nothing may be deleted.</summary>
    public void RemoveSavedTarget(SavedTarget target) => Records.Remove(target.targetFileName);

    /// <summary>What the file on disk holds now, read again (the running app uses <see cref="Records"/>).</summary>
    public TargetStorage? LoadStorage() => Storage.Load();

    /// <summary>Deletes an image file of the data folder; names that are not bare file names are refused.</summary>
    private void DeleteImageFile(string name)
    {
        var path = Folder.Resolve(name);
        if (path == null)
        {
            Log($"NOT DELETING FILE WITH UNSAFE NAME: {name}");
            return;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log($"COULD NOT DELETE FILE: {name}: {FileErrors.Reason(ex)}");
        }
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["targetNum"] = targetNum;
        state["targets"] = targetBehaviors.Count;
        state["storageReads"] = _records?.FileReads ?? 0;
    }

    /// <summary>The root of the records file.</summary>
    public sealed class TargetStorage
    {
        public List<SavedTarget> storedTargets = [];
    }
}
