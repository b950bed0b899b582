using System.Text.Json;
using Lumawisp.Engine;
using Lumawisp.Files;

namespace Lumawisp.Targets;

/// <summary>
/// A file of records as compact JSON in the data folder, kept safe the same way for every kind:
/// replaced atomically, a file whose content cannot be parsed moved aside (and said once), and one
/// that cannot be read at all left alone and never replaced.
/// </summary>
public abstract class RecordsFile<T>(string path, Log log, Func<long>? clockTicks) where T : class
{
    private readonly Func<long> _ticks = clockTicks ?? (() => DateTime.Now.Ticks);
    private readonly KeptFile _file = new(path);
    private bool _unreadableTold;

    public string FilePath => _file.FilePath;

    /// <summary>Raised after a broken file was moved aside, with the name it now has.</summary>
    public event Action<string>? BrokenFileMovedAside;

    /// <summary>Raised once when the file turns out unreadable, with the reason.</summary>
    public event Action<string>? FileUnreadable;

    /// <summary>
    /// True when the last <see cref="Load"/> saw every stored record: the file was missing, empty or
    /// parsed. False after a broken or unreadable file, whose records nobody knows.
    /// </summary>
    public bool LastLoadComplete { get; private set; }

    /// <summary>Why the file cannot be read; null while it can. Writes are refused while it is set.</summary>
    public string? UnreadableReason => _file.UnreadableReason;

    /// <summary>The log lines' prefix: "STORAGE FILE", "CUSTOM STICKER FILE".</summary>
    protected abstract string Label { get; }

    /// <summary>What the app goes on without when the file is set aside: "targets", "custom stickers".</summary>
    protected abstract string Records { get; }

    /// <summary>Missing or null values read as empty ones, so the app never meets a null list or name.</summary>
    protected abstract T? Normalise(T? records);

    /// <summary>The stored records, or null when the file is missing (it is created empty), empty, broken or unreadable.</summary>
    public T? Load()
    {
        LastLoadComplete = false;
        var text = _file.ReadText();
        if (text == null && _file.UnreadableReason == null) text = CreateEmpty();
        if (text == null)
        {
            ReportUnreadable();
            return null;
        }
        try
        {
            var records = text.Length == 0 ? null : Normalise(StorageJson.Deserialize<T>(text));
            LastLoadComplete = true;
            _unreadableTold = false;
            return records;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            MoveAside(ex.Message);
            return null;
        }
    }

    /// <summary>Replaces the file with the records; refused with an IOException while the file cannot be read.</summary>
    public void Write(T records) => WriteJson(StorageJson.Serialize(records));

    /// <summary>Replaces the file with records already in their JSON form (as <see cref="Write"/> would make it).</summary>
    public void WriteJson(string json) => _file.WriteText(json);

    /// <summary>Temporary files that a killed write left behind; removed, and their names returned.</summary>
    public List<string> RemoveStaleTemporaries() => _file.RemoveStaleTemporaries();

    /// <summary>A missing file is created empty; a folder where it cannot be created reads as empty all the same.</summary>
    private string CreateEmpty()
    {
        try
        {
            Directory.CreateDirectory(_file.Folder);
            using (new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"{Label} NOT CREATED: {FilePath}: {FileErrors.Reason(ex)}");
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
        _unreadableTold = false;
        log.Write($"{Label} UNREADABLE: {reason} (kept as {keptAs}; starting with no {Records})");
        BrokenFileMovedAside?.Invoke(keptAs);
    }

    /// <summary>Said once, not at every look-up, until the file can be read again.</summary>
    private void ReportUnreadable()
    {
        if (_unreadableTold) return;
        _unreadableTold = true;
        var reason = _file.UnreadableReason!;
        log.Write($"{Label} UNREADABLE: {FilePath}: {reason} (left as it is; starting with no {Records})");
        FileUnreadable?.Invoke(reason);
    }
}
