using System.Globalization;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Targets.Sharing;

/// <summary>
/// What an import made: the new target's record, and the custom stickers that joined the store;
/// <paramref name="AlreadyStoredAs"/> is the list number of a target with the same photo that was already stored, if any.
/// </summary>
public sealed record ImportResult(SavedTarget Record, IReadOnlyList<CustomItem> NewStickers, int ReusedStickers, int? AlreadyStoredAs = null)
{
    /// <summary>What the user is told about a picture that was already stored, in the words capture uses; null for a new one.</summary>
    public string? AlreadyStoredNotice => AlreadyStoredAs is { } number
        ? $"This picture is already one of your targets (picture {number}); both are kept."
        : null;
}

/// <summary>
/// Brings a checked shared picture into the data folder. Its pictures are first written into a
/// hidden staging folder there; only when all are on disk are they renamed into place under new
/// names of our own ("photo" + ticks), and then the records are appended. A failure undoes what was
/// done; a kill leaves at most the staging folder (cleared by the next import) or photos no record
/// names (sorted aside at the next start).
/// </summary>
public sealed class SharedPictureImport
{
    public const string StagingPrefix = ".import-";

    private readonly AppDataFolder _data;
    private readonly Log _log;
    private readonly Func<long> _ticks;
    private readonly string _staging;
    private readonly SharedPicture _picture;
    private readonly Dictionary<string, string> _reused = new(StringComparer.Ordinal);

    private SharedPictureImport(AppDataFolder data, Log log, Func<long> ticks, SharedPicture picture)
    {
        _data = data;
        _log = log;
        _ticks = ticks;
        _picture = picture;
        _staging = Path.Join(data.Path, StagingPrefix + Guid.NewGuid().ToString("N"));
    }

    /// <summary>Reads, checks and stages; safe off the main thread (it writes only into its own staging folder).</summary>
    public static SharedPictureImport Stage(string path, AppDataFolder data, IImageCodec codec, Log log, Func<long>? ticks = null)
    {
        var picture = SharedPictureReader.Read(path, codec);
        var import = new SharedPictureImport(data, log, ticks ?? (() => DateTime.Now.Ticks), picture);
        import.FindStickersKept(codec);
        import.WriteStaged();
        return import;
    }

    /// <summary>Moves the pictures into place and appends the records to the file; where no program holds the records.</summary>
    public ImportResult Commit(StorageFile storage, CustomItemFile customFile) => Commit(
        () => [.. (storage.LoadKnown()?.storedTargets ?? []).Select(t => t.targetFileName)],
        record =>
        {
            var targets = storage.LoadKnown() ?? new TargetManager.TargetStorage();
            targets.storedTargets.Add(record);
            storage.Write(targets);
        },
        customFile);

    /// <summary>
    /// Moves the pictures into place and hands the record to <paramref name="storeRecord"/> (which
    /// throws when it could not be stored); on the main thread, where the records are written.
    /// <paramref name="storedPhotoNames"/> gives the stored records' target photos in list order.
    /// </summary>
    public ImportResult Commit(Func<IReadOnlyList<string>> storedPhotoNames, Action<SavedTarget> storeRecord, CustomItemFile customFile)
    {
        var moved = new List<string>();
        var added = new List<CustomItem>();
        int? alreadyStoredAs = null;
        try
        {
            var record = _picture.Record;
            record.largeFileName = MoveIn("large", _picture.LargeExtension, moved);
            record.targetFileName = MoveIn("target", _picture.TargetExtension, moved);
            var names = new Dictionary<string, string>(_reused, StringComparer.Ordinal);
            for (var i = 0; i < _picture.Stickers.Count; i++)
            {
                var name = _picture.Stickers[i].Name;
                if (names.ContainsKey(name)) continue;
                names[name] = MoveIn("sticker" + i, ".png", moved);
                added.Add(new CustomItem { filePath = names[name] });
            }
            foreach (var item in record.items.Where(i => i.IsCustom)) item.name = names[item.name];
            if (added.Count > 0)
            {
                var stickers = customFile.Load() ?? new CustomItemManager.CustomItemStorage();
                stickers.storedItems.AddRange(added);
                customFile.Write(stickers);
            }
            try
            {
                alreadyStoredAs = StoredWithSamePhoto(storedPhotoNames());
                storeRecord(record);
            }
            catch
            {
                RemoveStickerRecords(customFile, added);
                throw;
            }
            _log.Write($"PICTURE IMPORTED: {record.targetFileName} ({added.Count} new custom stickers, {_reused.Count} kept ones reused)");
            if (alreadyStoredAs is { } number) _log.Write($"PICTURE ALREADY STORED: as picture {number}; both are kept");
            return new ImportResult(record, added, _reused.Count, alreadyStoredAs);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var path in moved) TryDelete(path);
            throw new SharedPictureException("The picture could not be added: " + FileErrors.Reason(ex), ex);
        }
        finally
        {
            Discard();
        }
    }

    /// <summary>Removes the staging folder; an import that is not committed leaves nothing behind.</summary>
    public void Discard() => TryDeleteFolder(_staging);

    /// <summary>Staging folders that a killed import left behind.</summary>
    public static void RemoveStale(AppDataFolder data, Log log)
    {
        try
        {
            if (!Directory.Exists(data.Path)) return;
            foreach (var folder in Directory.EnumerateDirectories(data.Path, StagingPrefix + "*"))
            {
                if (FileStat.Of(folder).Kind != FileKind.Directory) continue;
                TryDeleteFolder(folder);
                log.Write($"REMOVED UNFINISHED IMPORT: {Path.GetFileName(folder)}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"UNFINISHED IMPORTS NOT REMOVED: {FileErrors.Reason(ex)}");
        }
    }

    /// <summary>
    /// The list number (from 1) of the first stored target whose photo has the same bytes as the one
    /// coming in: the tracker would find the two on the same picture. Only photos of the same size are read.
    /// </summary>
    private int? StoredWithSamePhoto(IReadOnlyList<string> storedPhotoNames)
    {
        var photo = _picture.TargetPhoto;
        for (var i = 0; i < storedPhotoNames.Count; i++)
        {
            if (_data.Resolve(storedPhotoNames[i]) is not { } path) continue;
            try
            {
                var (kind, size) = FileStat.Of(path);
                if (kind != FileKind.Regular || size != photo.Length) continue;
                if (SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, _data.Path).AsSpan().SequenceEqual(photo)) return i + 1;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A photo that cannot be read is no reason to refuse the picture.
            }
        }
        return null;
    }

    /// <summary>A sticker whose pixels equal those of one already kept is that one, not a copy.</summary>
    private void FindStickersKept(IImageCodec codec)
    {
        if (_picture.Stickers.Count == 0) return;
        var kept = KeptStickerNames();
        var decoded = new Dictionary<string, Texture2D?>(StringComparer.Ordinal);
        foreach (var (name, _, pixels) in _picture.Stickers)
        {
            foreach (var keptName in kept)
            {
                if (!decoded.TryGetValue(keptName, out var texture)) decoded[keptName] = texture = TryDecodeKept(keptName, codec);
                if (texture != null && SamePixels(texture, pixels))
                {
                    _reused[name] = keptName;
                    break;
                }
            }
        }
        foreach (var texture in decoded.Values) texture?.Destroy();
    }

    /// <summary>Read without the records file's own upkeep (no creating or moving aside): a file that cannot be read reuses nothing.</summary>
    private List<string> KeptStickerNames()
    {
        try
        {
            var text = SafeFile.ReadAllText(Path.Join(_data.Path, CustomItemFile.FileName), SafeFile.MaxTextBytes, _data.Path);
            if (text.Length == 0) return [];
            var storage = StorageJson.Deserialize<CustomItemManager.CustomItemStorage>(text);
            return [.. (storage?.storedItems ?? []).Where(i => i != null && AppDataFolder.IsBareFileName(i.filePath)).Select(i => i.filePath)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return [];
        }
    }

    private Texture2D? TryDecodeKept(string name, IImageCodec codec)
    {
        try
        {
            var bytes = SafeFile.ReadAllBytes(Path.Join(_data.Path, name), SafeFile.MaxImageBytes, _data.Path);
            return ImageHeader.Refusal(bytes) == null ? codec.Decode(bytes) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            return null;
        }
    }

    private static bool SamePixels(Texture2D a, Texture2D b) =>
        a.Width == b.Width && a.Height == b.Height && a.Pixels.AsSpan().SequenceEqual(b.Pixels);

    private void WriteStaged()
    {
        try
        {
            Directory.CreateDirectory(_staging);
            Write("large" + _picture.LargeExtension, _picture.LargePhoto);
            Write("target" + _picture.TargetExtension, _picture.TargetPhoto);
            for (var i = 0; i < _picture.Stickers.Count; i++)
            {
                if (!_reused.ContainsKey(_picture.Stickers[i].Name)) Write($"sticker{i}.png", _picture.Stickers[i].Png);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Discard();
            throw new SharedPictureException("The picture could not be added: " + FileErrors.Reason(ex), ex);
        }
        finally
        {
            foreach (var sticker in _picture.Stickers) sticker.Pixels.Destroy();
        }
    }

    private void Write(string stagedName, byte[] bytes)
    {
        using var stream = new FileStream(Path.Join(_staging, stagedName), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>A staged picture renamed to a free "photo" + ticks name; a taken name moves on to the next tick.</summary>
    private string MoveIn(string stagedName, string extension, List<string> moved)
    {
        var source = Path.Join(_staging, stagedName + extension);
        var ticks = _ticks();
        for (var attempt = 0; ; attempt++, ticks++)
        {
            var name = "photo" + ticks.ToString(CultureInfo.InvariantCulture) + extension;
            var path = Path.Join(_data.Path, name);
            try
            {
                File.Move(source, path, overwrite: false);
            }
            catch (IOException) when (attempt < 1000 && FileStat.Of(path).Kind != FileKind.Missing)
            {
                continue;
            }
            moved.Add(path);
            return name;
        }
    }

    private void RemoveStickerRecords(CustomItemFile customFile, List<CustomItem> added)
    {
        if (added.Count == 0) return;
        try
        {
            var stickers = customFile.Load();
            if (stickers == null) return;
            stickers.storedItems.RemoveAll(i => added.Any(a => a.filePath == i.filePath));
            customFile.Write(stickers);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write($"IMPORTED STICKER RECORDS NOT REMOVED: {FileErrors.Reason(ex)}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the start-up's sorting of photos no record names.
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Cleared by the next import.
        }
    }
}
