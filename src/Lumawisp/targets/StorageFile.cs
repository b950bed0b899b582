using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Targets;

/// <summary>
/// The target records file, storage.txt. Writes replace the file atomically; a file that cannot be
/// parsed is moved aside, and one that cannot be read (or moved) is left alone and never replaced.
/// </summary>
public sealed class StorageFile(AppDataFolder folder, Log log, Func<long>? clockTicks = null)
    : RecordsFile<TargetManager.TargetStorage>(Path.Join(folder.Path, FileName), log, clockTicks)
{
    public const string FileName = "storage.txt";

    protected override string Label => "STORAGE FILE";

    protected override string Records => "targets";

    /// <summary>
    /// The records for a look-up that must not mistake an unreadable file for a missing record:
    /// throws while the file cannot be read, null only when it holds no records.
    /// </summary>
    public TargetManager.TargetStorage? LoadKnown()
    {
        var storage = Load();
        if (storage == null && UnreadableReason is { } reason)
            throw new UnreadableFileException(FilePath, $"{FileName} in {folder.Path} could not be read ({reason})");
        return storage;
    }

    /// <summary>Missing or null values read as empty ones, so the app never meets a null list or name.</summary>
    protected override TargetManager.TargetStorage? Normalise(TargetManager.TargetStorage? storage)
    {
        if (storage == null) return null;
        storage.storedTargets ??= [];
        storage.storedTargets.RemoveAll(t => t == null);
        foreach (var t in storage.storedTargets) Normalise(t);
        return storage;
    }

    /// <summary>One record's missing or null values as empty ones.</summary>
    public static SavedTarget Normalise(SavedTarget t)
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
        return t;
    }
}
