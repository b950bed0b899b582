using System.Text.Json;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Targets;

/// <summary>
/// Reads and writes the target records file. Writes replace the file atomically; a file that cannot
/// be parsed is moved aside, and one that cannot be read (or moved) is left alone and never replaced.
/// </summary>
public sealed class StorageFile(AppDataFolder folder, Log log, Func<long>? clockTicks = null)
{
    public const string FileName = "storage.txt";

    private readonly Func<long> _ticks = clockTicks ?? (() => DateTime.Now.Ticks);
    private readonly KeptFile _file = new(Path.Join(folder.Path, FileName));
    private bool _unreadableTold;

    public string FilePath => _file.FilePath;

    /// <summary>Raised after a broken file was moved aside, with the name it now has.</summary>
    public event Action<string>? BrokenFileMovedAside;

    /// <summary>Raised when the file turns out unreadable (after having been readable), with the reason.</summary>
    public event Action<string>? FileUnreadable;

    /// <summary>
    /// True when the last <see cref="Load"/> saw every stored record: the file was missing, empty or
    /// parsed. False after a broken or unreadable file, whose records nobody knows.
    /// </summary>
    public bool LastLoadComplete { get; private set; }

    /// <summary>Why the file cannot be read; null while it can. Writes are refused while it is set.</summary>
    public string? UnreadableReason => _file.UnreadableReason;

    /// <summary>The stored records, or null when the file is missing, empty, broken or unreadable.</summary>
    public TargetManager.TargetStorage? Load()
    {
        LastLoadComplete = false;
        var text = _file.ReadText();
        if (text == null && _file.UnreadableReason == null) text = CreateEmpty();
        if (text == null)
        {
            ReportUnreadable();
            return null;
        }
        if (text.Length == 0)
        {
            Readable();
            return null;
        }
        try
        {
            var storage = Normalise(StorageJson.Deserialize<TargetManager.TargetStorage>(text));
            Readable();
            return storage;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            MoveAside(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The records for a look-up that must not mistake an unreadable file for a missing record:
    /// throws while the file cannot be read, null only when it holds no records.
    /// </summary>
    public TargetManager.TargetStorage? LoadKnown()
    {
        var storage = Load();
        if (storage == null && UnreadableReason is { } reason)
            throw new UnreadableFileException(FilePath, $"{FileName} in {Path.GetDirectoryName(FilePath)} could not be read ({reason})");
        return storage;
    }

    /// <summary>Replaces the file with the records; refused with an IOException while the file cannot be read.</summary>
    public void Write(TargetManager.TargetStorage storage) => _file.WriteText(StorageJson.Serialize(storage));

    /// <summary>Temporary files that a killed write left behind; removed, and their names returned.</summary>
    public List<string> RemoveStaleTemporaries() => _file.RemoveStaleTemporaries();

    /// <summary>A missing file is created empty; a folder where it cannot be created reads as empty all the same.</summary>
    private string CreateEmpty()
    {
        try
        {
            Directory.CreateDirectory(folder.Path);
            using (new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"STORAGE FILE NOT CREATED: {FilePath}: {FileErrors.Reason(ex)}");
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
        log.Write($"STORAGE FILE UNREADABLE: {reason} (kept as {keptAs}; starting with no targets)");
        BrokenFileMovedAside?.Invoke(keptAs);
    }

    private void Readable()
    {
        LastLoadComplete = true;
        _unreadableTold = false;
    }

    /// <summary>Said once, not at every look-up, until the file can be read again.</summary>
    private void ReportUnreadable()
    {
        if (_unreadableTold) return;
        _unreadableTold = true;
        var reason = _file.UnreadableReason!;
        log.Write($"STORAGE FILE UNREADABLE: {FilePath}: {reason} (left as it is; starting with no targets)");
        FileUnreadable?.Invoke(reason);
    }

    /// <summary>Missing or null values read as empty ones, so the app never meets a null list or name.</summary>
    private static TargetManager.TargetStorage? Normalise(TargetManager.TargetStorage? storage)
    {
        if (storage == null) return null;
        storage.storedTargets ??= [];
        storage.storedTargets.RemoveAll(t => t == null);
        foreach (var t in storage.storedTargets)
        {
            t.largeFileName ??= "";
            t.targetFileName ??= "";
            t.items ??= [];
            t.items.RemoveAll(i => i == null);
            foreach (var i in t.items) i.name ??= "";
            t.layers ??= [];
            t.layers.RemoveAll(l => l == null);
            foreach (var layer in t.layers)
            {
                layer.lines ??= [];
                layer.lines.RemoveAll(l => l == null);
                foreach (var line in layer.lines) line.points ??= [];
            }
        }
        return storage;
    }
}
