using System.Text;
using System.Text.Json;

namespace Lumawisp.Engine;

/// <summary>
/// String and integer values under string keys, kept in one JSON file that is replaced atomically
/// on every change. A file that cannot be read is kept aside and the values start empty.
/// </summary>
public sealed class Preferences
{
    private readonly string? _path;
    private readonly Log? _log;
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    /// <summary>Preferences in memory only (tests).</summary>
    public Preferences()
    {
    }

    public Preferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetString(string key) => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, JsonElement value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(_path));
            foreach (var (k, v) in parsed ?? []) _values[k] = v.Clone();
        }
        catch (JsonException ex)
        {
            var aside = $"{_path}.broken-{DateTime.Now.Ticks}";
            File.Move(_path, aside);
            _log?.Write($"PREFERENCES UNREADABLE: {ex.Message} (kept as {Path.GetFileName(aside)})");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Join(dir, $".{Path.GetFileName(_path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(_values)));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
