using Lumawisp.Files;

namespace Lumawisp.Targets;

/// <summary>
/// The stored records, read from storage.txt at start-up and kept in memory: look-ups and changes
/// find their record here by name, every change is written back whole and atomically, and memory
/// takes the change only once the file has it. Each record is kept with its JSON, made when it was
/// read or changed, so a write joins the others' JSON as it stands: an edit or a delete costs the
/// record it changes, not every record. The file is read again only when it changed on disk since
/// (another program, a hand edit) or could not be read, so what it holds is never overwritten
/// unseen. Callers get copies, never the kept records.
/// </summary>
public sealed class TargetRecords(StorageFile file)
{
    /// <summary>A kept record and its JSON as the file holds it.</summary>
    private sealed record Entry(SavedTarget Record, string Json);

    /// <summary>The file's text around its records' JSON (a compact file is exactly that).</summary>
    private static readonly (string Before, string After) Around = Split(StorageJson.Serialize(new TargetManager.TargetStorage()));

    /// <summary>Null until the file has been read whole: while it cannot be read every use tries again.</summary>
    private LinkedList<Entry>? _known;

    /// <summary>The first record of each name, as a look-up in file order finds it.</summary>
    private readonly Dictionary<string, LinkedListNode<Entry>> _byName = new(StringComparer.Ordinal);

    /// <summary>Whether some name is on more than one record: removing one then looks for the next.</summary>
    private bool _namesRepeat;

    private FileStamp _stamp;

    public StorageFile File => file;

    /// <summary>How many times the file was read: once at start-up unless it changed on disk or could not be read.</summary>
    public int FileReads { get; private set; }

    /// <summary>How many records were turned into JSON: each once when read or changed, none again for a write of another.</summary>
    public int RecordsSerialized { get; private set; }

    /// <summary>Start-up: reads the file and keeps what it holds; copies of its records, null when it holds nothing or cannot be read.</summary>
    public TargetManager.TargetStorage? Load()
    {
        var storage = file.Load();
        var known = Keep(storage);
        return storage == null ? null : new TargetManager.TargetStorage { storedTargets = [.. known?.Select(Copy) ?? []] };
    }

    /// <summary>A copy of the stored record of that name, or null; throws while the file cannot be read.</summary>
    public SavedTarget? Find(string targetFileName)
    {
        Known();
        return _byName.TryGetValue(targetFileName, out var node) ? Copy(node.Value) : null;
    }

    /// <summary>The names of the stored records that match, in file order.</summary>
    public List<string> NamesWhere(Func<SavedTarget, bool> match) =>
        [.. Known().Select(e => e.Record).Where(match).Select(t => t.targetFileName)];

    public void Append(SavedTarget target)
    {
        var known = Known();
        var entry = Made(target);
        Write(known.Select(e => e.Json).Append(entry.Json));
        _namesRepeat |= !_byName.TryAdd(entry.Record.targetFileName, known.AddLast(entry));
    }

    /// <summary>Replaces the record of the same name in place; a record not stored changes nothing.</summary>
    public void Replace(SavedTarget target)
    {
        Known();
        if (!_byName.TryGetValue(target.targetFileName, out var node)) return;
        var entry = Made(target);
        Write(JsonOfAll(node, entry.Json));
        node.Value = entry;
    }

    /// <summary>Removes the record of that name; a record not stored changes nothing.</summary>
    public void Remove(string targetFileName)
    {
        var known = Known();
        if (!_byName.TryGetValue(targetFileName, out var node)) return;
        Write(JsonOfAll(node, null));
        known.Remove(node);
        _byName.Remove(targetFileName);
        if (_namesRepeat) Index(known);
    }

    /// <summary>Every record's JSON in file order, with <paramref name="changed"/>'s replaced (or left out when null).</summary>
    private IEnumerable<string> JsonOfAll(LinkedListNode<Entry> changed, string? json)
    {
        for (var node = _known!.First; node != null; node = node.Next)
        {
            if (node != changed) yield return node.Value.Json;
            else if (json != null) yield return json;
        }
    }

    /// <summary>The kept records while the file is as they left it (a look at its size and time, no read); else the file's, read again.</summary>
    private LinkedList<Entry> Known()
    {
        if (_known != null && FileStamp.Of(file.FilePath) == _stamp) return _known;
        return Keep(file.LoadKnown()) ?? new LinkedList<Entry>();
    }

    private LinkedList<Entry>? Keep(TargetManager.TargetStorage? storage)
    {
        FileReads++;
        // The file's records are normalised already: their JSON is what a write of them gives.
        _known = file.UnreadableReason == null ? new LinkedList<Entry>((storage?.storedTargets ?? []).Select(Read)) : null;
        _stamp = FileStamp.Of(file.FilePath);
        Index(_known ?? new LinkedList<Entry>());
        return _known;
    }

    private void Index(LinkedList<Entry> known)
    {
        _byName.Clear();
        _namesRepeat = false;
        for (var node = known.First; node != null; node = node.Next) _namesRepeat |= !_byName.TryAdd(node.Value.Record.targetFileName, node);
    }

    private void Write(IEnumerable<string> records)
    {
        file.WriteJson(Around.Before + string.Join(',', records) + Around.After);
        _stamp = FileStamp.Of(file.FilePath);
    }

    /// <summary>A record just read from the file, kept as it is with its JSON.</summary>
    private Entry Read(SavedTarget record)
    {
        RecordsSerialized++;
        return new Entry(record, StorageJson.Serialize(record));
    }

    /// <summary>A caller's record to keep: as the file would give it back, so no caller shares an object with memory.</summary>
    private Entry Made(SavedTarget target)
    {
        RecordsSerialized++;
        var record = Parsed(StorageJson.Serialize(target));
        return new Entry(record, StorageJson.Serialize(record));
    }

    private static SavedTarget Copy(Entry entry) => Parsed(entry.Json);

    private static SavedTarget Parsed(string json) => StorageFile.Normalise(StorageJson.Deserialize<SavedTarget>(json)!);

    private static (string Before, string After) Split(string empty)
    {
        var at = empty.IndexOf("[]", StringComparison.Ordinal);
        return (empty[..(at + 1)], empty[(at + 1)..]);
    }

    /// <summary>What a file is on disk, told without opening it: a replaced or rewritten file differs.</summary>
    private readonly record struct FileStamp(FileKind Kind, long Size, long WriteTicks)
    {
        public static FileStamp Of(string path)
        {
            var (kind, size) = FileStat.Of(path);
            return new FileStamp(kind, size, kind == FileKind.Regular ? System.IO.File.GetLastWriteTimeUtc(path).Ticks : 0);
        }
    }
}
