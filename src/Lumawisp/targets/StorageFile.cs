using System.Text;
using System.Text.Json;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Targets;

/// <summary>
/// Reads and writes the target records file. Writes go to a temporary file that replaces the old
/// one only once it is safely on disk; a file that cannot be parsed is moved aside, never overwritten.
/// </summary>
public sealed class StorageFile(AppDataFolder folder, Log log, Func<long>? clockTicks = null)
{
    public const string FileName = "storage.txt";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Func<long> _ticks = clockTicks ?? (() => DateTime.Now.Ticks);

    public string FilePath => Path.Join(folder.Path, FileName);

    /// <summary>Raised after a broken file was moved aside, with the name it now has.</summary>
    public event Action<string>? BrokenFileMovedAside;

    /// <summary>The stored records, or null when the file is missing, empty or was broken.</summary>
    public TargetManager.TargetStorage? Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(folder.Path);
            using (File.Create(path)) { }
        }
        var text = File.ReadAllText(path, Encoding.UTF8);
        if (text.Length == 0) return null;
        try
        {
            return Normalise(StorageJson.Deserialize<TargetManager.TargetStorage>(text));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            MoveAside(path, ex.Message);
            return null;
        }
    }

    public void Write(TargetManager.TargetStorage storage)
    {
        var bytes = Utf8NoBom.GetBytes(StorageJson.Serialize(storage));
        Directory.CreateDirectory(folder.Path);
        var temp = Path.Join(folder.Path, $".{FileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void MoveAside(string path, string reason)
    {
        var tick = _ticks();
        string target;
        while (File.Exists(target = $"{path}.broken-{tick}")) tick++;
        File.Move(path, target);
        var name = Path.GetFileName(target);
        log.Write($"STORAGE FILE UNREADABLE: {reason} (kept as {name}; starting with no targets)");
        BrokenFileMovedAside?.Invoke(name);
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
