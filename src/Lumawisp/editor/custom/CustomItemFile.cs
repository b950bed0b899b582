using System.Text.Json;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Targets;

namespace Lumawisp.Editor;

/// <summary>
/// The custom sticker records file, kept like the target records: replaced atomically, a file that
/// cannot be parsed is moved aside (and said once), one that cannot be read is never replaced.
/// </summary>
public sealed class CustomItemFile(AppDataFolder folder, Log log, Func<long>? clockTicks = null)
{
    public const string FileName = LeftoverCleanup.CustomStickersFile;

    private readonly Func<long> _ticks = clockTicks ?? (() => DateTime.Now.Ticks);
    private readonly KeptFile _file = new(Path.Join(folder.Path, FileName));
    private bool _unreadableTold;

    public string FilePath => _file.FilePath;

    /// <summary>Raised after a broken file was moved aside, with the name it now has.</summary>
    public event Action<string>? BrokenFileMovedAside;

    /// <summary>Raised once when the file cannot be read, with the reason.</summary>
    public event Action<string>? FileUnreadable;

    public string? UnreadableReason => _file.UnreadableReason;

    /// <summary>The records, or null when the file is missing (it is created empty), empty, broken or unreadable.</summary>
    public CustomItemManager.CustomItemStorage? Load()
    {
        var text = _file.ReadText();
        if (text == null && _file.UnreadableReason == null) text = CreateEmpty();
        if (text == null)
        {
            ReportUnreadable();
            return null;
        }
        _unreadableTold = false;
        if (text.Length == 0) return null;
        try
        {
            return Normalise(StorageJson.Deserialize<CustomItemManager.CustomItemStorage>(text));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            MoveAside(ex.Message);
            return null;
        }
    }

    /// <summary>Replaces the file whole; refused with an IOException while the file cannot be read.</summary>
    public void Write(CustomItemManager.CustomItemStorage storage) => _file.WriteText(StorageJson.Serialize(storage));

    private string CreateEmpty()
    {
        try
        {
            Directory.CreateDirectory(folder.Path);
            using (new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"CUSTOM STICKER FILE NOT CREATED: {FilePath}: {FileErrors.Reason(ex)}");
        }
        return "";
    }

    private void MoveAside(string reason)
    {
        var keptAs = _file.MoveAside(reason, _ticks());
        if (keptAs == null)
        {
            ReportUnreadable();
            return;
        }
        log.Write($"CUSTOM STICKER FILE UNREADABLE: {reason} (kept as {keptAs}; starting with no custom stickers)");
        BrokenFileMovedAside?.Invoke(keptAs);
    }

    private void ReportUnreadable()
    {
        if (_unreadableTold) return;
        _unreadableTold = true;
        var reason = _file.UnreadableReason!;
        log.Write($"CUSTOM STICKER FILE UNREADABLE: {FilePath}: {reason} (left as it is)");
        FileUnreadable?.Invoke(reason);
    }

    /// <summary>A missing list reads as empty and empty entries are dropped; every other record stays as it was written.</summary>
    private static CustomItemManager.CustomItemStorage? Normalise(CustomItemManager.CustomItemStorage? storage)
    {
        if (storage == null) return null;
        storage.storedItems ??= [];
        storage.storedItems.RemoveAll(i => i == null);
        foreach (var item in storage.storedItems) item.filePath ??= "";
        return storage;
    }
}
