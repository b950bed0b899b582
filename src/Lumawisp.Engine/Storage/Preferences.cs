using System.Text.Json;
using Lumawisp.Files;

namespace Lumawisp.Engine;

/// <summary>
/// String and integer values under string keys, kept in one JSON file that is replaced atomically
/// on every change. A file that cannot be parsed is kept aside and the values start empty; one that
/// cannot be read at all is left alone, and the values then live in memory only.
/// </summary>
public sealed class Preferences
{
    private readonly KeptFile? _file;
    private readonly Log? _log;
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private bool _toldNotSaved;

    /// <summary>Preferences in memory only (tests).</summary>
    public Preferences()
    {
    }

    public Preferences(string path, Log log, Func<long>? clockTicks = null)
    {
        _file = new KeptFile(path);
        _log = log;
        foreach (var name in _file.RemoveStaleTemporaries()) _log.Write($"REMOVED UNFINISHED PREFERENCES WRITE: {name}");
        Load(clockTicks ?? (() => DateTime.Now.Ticks));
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

    private void Load(Func<long> ticks)
    {
        var text = _file!.ReadText();
        if (text == null)
        {
            if (_file.UnreadableReason is { } reason)
                _log?.Write($"PREFERENCES UNREADABLE: {_file.FilePath}: {reason} (left as it is; starting with no preferences)");
            return;
        }
        if (text.Length == 0) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text);
            foreach (var (k, v) in parsed ?? []) _values[k] = v.Clone();
        }
        catch (JsonException ex)
        {
            var keptAs = _file.MoveAside(ex.Message, ticks());
            _log?.Write(keptAs != null
                ? $"PREFERENCES UNREADABLE: {ex.Message} (kept as {keptAs})"
                : $"PREFERENCES UNREADABLE: {_file.FilePath}: {_file.UnreadableReason} (left as it is; starting with no preferences)");
        }
    }

    private void Save()
    {
        if (_file == null) return;
        try
        {
            _file.WriteText(JsonSerializer.Serialize(_values));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A preference that cannot be kept must not stop the app; say so once.
            if (_toldNotSaved) return;
            _toldNotSaved = true;
            _log?.Write($"PREFERENCES NOT SAVED: {FileErrors.Reason(ex)}");
        }
    }
}
