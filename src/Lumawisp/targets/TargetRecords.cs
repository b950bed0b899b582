using Lumawisp.Files;

namespace Lumawisp.Targets;

/// <summary>
/// The stored records, read from storage.txt at start-up and kept in memory: look-ups and changes
/// find their record here, every change is written back whole and atomically, and memory takes the
/// change only once the file has it. The file is read again only when it changed on disk since
/// (another program, a hand edit) or could not be read, so what it holds is never overwritten
/// unseen. Callers get copies, never the kept records.
/// </summary>
public sealed class TargetRecords(StorageFile file)
{
    /// <summary>Null until the file has been read whole: while it cannot be read every use tries again.</summary>
    private List<SavedTarget>? _known;

    private FileStamp _stamp;

    public StorageFile File => file;

    /// <summary>How many times the file was read: once at start-up unless it changed on disk or could not be read.</summary>
    public int FileReads { get; private set; }

    /// <summary>Start-up: reads the file and keeps what it holds; copies of its records, null when it holds nothing or cannot be read.</summary>
    public TargetManager.TargetStorage? Load()
    {
        var storage = file.Load();
        Keep(storage);
        return storage == null ? null : new TargetManager.TargetStorage { storedTargets = [.. storage.storedTargets.Select(Copy)] };
    }

    /// <summary>A copy of the stored record of that name, or null; throws while the file cannot be read.</summary>
    public SavedTarget? Find(string targetFileName)
    {
        var records = Known();
        var index = IndexOf(records, targetFileName);
        return index < 0 ? null : Copy(records[index]);
    }

    /// <summary>The names of the stored records that match, in file order.</summary>
    public List<string> NamesWhere(Func<SavedTarget, bool> match) =>
        [.. Known().Where(match).Select(t => t.targetFileName)];

    public void Append(SavedTarget target) => Write([.. Known(), Copy(target)]);

    /// <summary>Replaces the record of the same name in place; a record not stored changes nothing.</summary>
    public void Replace(SavedTarget target)
    {
        var records = Known();
        var index = IndexOf(records, target.targetFileName);
        if (index < 0) return;
        Write(new List<SavedTarget>(records) { [index] = Copy(target) });
    }

    /// <summary>Removes the record of that name; a record not stored changes nothing.</summary>
    public void Remove(string targetFileName)
    {
        var records = Known();
        var index = IndexOf(records, targetFileName);
        if (index < 0) return;
        var next = new List<SavedTarget>(records);
        next.RemoveAt(index);
        Write(next);
    }

    /// <summary>The kept records while the file is as they left it (a look at its size and time, no read); else the file's, read again.</summary>
    private List<SavedTarget> Known()
    {
        if (_known != null && FileStamp.Of(file.FilePath) == _stamp) return _known;
        return Keep(file.LoadKnown()) ?? [];
    }

    private List<SavedTarget>? Keep(TargetManager.TargetStorage? storage)
    {
        FileReads++;
        _known = file.UnreadableReason == null ? storage?.storedTargets ?? [] : null;
        _stamp = FileStamp.Of(file.FilePath);
        return _known;
    }

    private void Write(List<SavedTarget> next)
    {
        file.Write(new TargetManager.TargetStorage { storedTargets = next });
        _known = next;
        _stamp = FileStamp.Of(file.FilePath);
    }

    private static int IndexOf(List<SavedTarget> records, string targetFileName) =>
        records.FindIndex(t => t.targetFileName == targetFileName);

    /// <summary>A record as the file would give it back, so no caller shares an object with memory.</summary>
    private static SavedTarget Copy(SavedTarget target) =>
        StorageFile.Normalise(StorageJson.Deserialize<SavedTarget>(StorageJson.Serialize(target))!);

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
