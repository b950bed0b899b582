using System.IO.Compression;
using System.Text.Json;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Targets.Sharing;

/// <summary>A shared picture as read and checked: the record, and the bytes of every picture it needs.</summary>
public sealed class SharedPicture
{
    public required SharedPictureManifest Manifest { get; init; }
    public required SavedTarget Record { get; init; }
    public required byte[] LargePhoto { get; init; }
    public required byte[] TargetPhoto { get; init; }

    /// <summary>The custom stickers by the name the record knows them by, with their PNG and decoded pixels.</summary>
    public required IReadOnlyList<(string Name, byte[] Png, Texture2D Pixels)> Stickers { get; init; }

    public string LargeExtension => System.IO.Path.GetExtension(Manifest.largePhoto);
    public string TargetExtension => System.IO.Path.GetExtension(Manifest.targetPhoto);
}

/// <summary>
/// Reads a shared picture file without trusting it: entries are looked up only by the names the
/// manifest gives (and those must be names of our own form), every entry of the archive is
/// checked for an unsafe name, a link or a twin, sizes are bounded before and while inflating, and
/// every picture is decoded like any other. Nothing is written; all failures are a
/// <see cref="SharedPictureException"/> whose message tells the user what is wrong.
/// </summary>
public static class SharedPictureReader
{
    public static SharedPicture Read(string path, IImageCodec codec)
    {
        var name = System.IO.Path.GetFileName(path);
        try
        {
            SafeFile.Check(path, SharedPictureFormat.MaxArchiveBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SharedPictureException($"{name} cannot be opened: {FileErrors.Reason(ex)}", ex);
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            return Read(zip, codec, name);
        }
        catch (InvalidDataException ex)
        {
            throw new SharedPictureException($"{name} is damaged or cut short, or it is not a Lumawisp picture file", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SharedPictureException($"{name} cannot be read: {FileErrors.Reason(ex)}", ex);
        }
    }

    private static SharedPicture Read(ZipArchive zip, IImageCodec codec, string name)
    {
        var entries = CheckEntries(zip, name);
        // Entries are looked up without regard to case (to catch twins), but only the name the writer gives is the manifest.
        if (!entries.TryGetValue(SharedPictureFormat.ManifestEntry, out var manifestEntry) || manifestEntry.FullName != SharedPictureFormat.ManifestEntry)
            throw new SharedPictureException($"{name} is not a Lumawisp picture file (it has no manifest)");
        var manifest = ParseManifest(ReadText(manifestEntry, SharedPictureFormat.MaxManifestBytes, name), name);
        var recordText = ReadText(Need(entries, SharedPictureFormat.RecordEntry, name, "the picture's record"), SharedPictureFormat.MaxRecordBytes, name);
        var record = ParseRecord(recordText, name);

        var large = ReadPicture(Part(entries, manifest.largePhoto, name, "the large photo"), codec, name);
        var target = ReadPicture(Part(entries, manifest.targetPhoto, name, "the target photo"), codec, name);
        var stickers = new List<(string, byte[], Texture2D)>();
        foreach (var sticker in manifest.stickers)
        {
            var png = ReadBytes(Part(entries, sticker.entry, name, "the picture of sticker " + sticker.name), SharedPictureFormat.MaxPictureBytes, name);
            if (!PngFiles.HasSignature(png)) throw new SharedPictureException($"{name} is damaged: the sticker picture {sticker.entry} is not a PNG");
            stickers.Add((sticker.name, png, Decode(png, sticker.entry, codec, name)));
        }
        foreach (var item in record.items.Where(i => i.IsCustom))
        {
            if (!manifest.stickers.Any(s => s.name == item.name))
                throw new SharedPictureException($"{name} is incomplete: the picture's record names the sticker {item.name}, whose picture the file does not hold");
        }
        large.Texture.Destroy();
        target.Texture.Destroy();
        return new SharedPicture { Manifest = manifest, Record = record, LargePhoto = large.Bytes, TargetPhoto = target.Bytes, Stickers = stickers };
    }

    /// <summary>Every entry, also those never read: an unsafe name, a link, a folder or a twin refuses the whole file.</summary>
    private static Dictionary<string, ZipArchiveEntry> CheckEntries(ZipArchive zip, string name)
    {
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long declared = 0;
        foreach (var entry in zip.Entries)
        {
            var entryName = entry.FullName;
            if (UnsafeName(entryName)) throw new SharedPictureException($"{name} is refused: it holds an entry with an unsafe name ({Shown(entryName)})");
            const int TypeMask = 0xF000, Link = 0xA000, Folder = 0x4000;
            var type = (entry.ExternalAttributes >> 16) & TypeMask;
            if (type is Link or Folder) throw new SharedPictureException($"{name} is refused: its entry {entryName} is a {(type == Link ? "link" : "folder")}, not a file");
            if (!entries.TryAdd(entryName.ToLowerInvariant(), entry)) throw new SharedPictureException($"{name} is refused: it holds the entry {entryName} twice");
            declared += entry.Length;
            if (entry.Length < 0 || declared > SharedPictureFormat.MaxUnpackedBytes) throw TooLarge(name);
        }
        return entries;
    }

    /// <summary>A rooted name starts with '/' or a backslash or holds a drive's ':', and '\0' is a control character.</summary>
    private static bool UnsafeName(string entryName) =>
        entryName.Length == 0 || entryName.Length > 255
        || entryName.IndexOfAny(['/', '\\', ':']) >= 0
        || entryName.Contains("..", StringComparison.Ordinal)
        || entryName.Any(char.IsControl);

    private static string Shown(string text) => text.Length > 60 ? text[..60] + "…" : new string([.. text.Select(c => char.IsControl(c) ? '?' : c)]);

    /// <summary>A photo or sticker picture the manifest names: only under a name of our own form, so no entry is read twice.</summary>
    private static ZipArchiveEntry Part(Dictionary<string, ZipArchiveEntry> entries, string entryName, string name, string what) =>
        SharedPictureFormat.IsOwnEntryName(entryName)
            ? Need(entries, entryName, name, what)
            : throw new SharedPictureException($"{name} is damaged: its manifest names {what} in an unknown way");

    private static ZipArchiveEntry Need(Dictionary<string, ZipArchiveEntry> entries, string entryName, string name, string what) =>
        entries.TryGetValue(entryName, out var entry) && entry.FullName == entryName
            ? entry
            : throw new SharedPictureException($"{name} is incomplete: {what} ({Shown(entryName)}) is missing");

    private static SharedPictureManifest ParseManifest(string text, string name)
    {
        SharedPictureManifest? manifest;
        try
        {
            manifest = StorageJson.Deserialize<SharedPictureManifest>(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new SharedPictureException($"{name} is damaged: its manifest cannot be read", ex);
        }
        if (manifest == null || manifest.format != SharedPictureFormat.FormatName)
            throw new SharedPictureException($"{name} is not a Lumawisp picture file");
        if (manifest.version > SharedPictureFormat.Version)
            throw new SharedPictureException($"{name} was made by a newer Lumawisp ({Shown(manifest.appVersion ?? "")}, format version {manifest.version}); this one reads format version {SharedPictureFormat.Version}. Update Lumawisp to open it");
        if (manifest.version < 1) throw new SharedPictureException($"{name} is damaged: its format version {manifest.version} is unknown");
        manifest.stickers ??= [];
        manifest.largePhoto ??= "";
        manifest.targetPhoto ??= "";
        if (manifest.stickers.Count > RecordBounds.MaxStickers)
            throw new SharedPictureException($"{name} is refused: it holds {RecordBounds.Number(manifest.stickers.Count)} custom stickers; a picture may hold at most {RecordBounds.Number(RecordBounds.MaxStickers)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in manifest.stickers)
        {
            if (s == null || !AppDataFolder.IsBareFileName(s.name) || !s.name.Contains('.', StringComparison.Ordinal) || s.entry?.EndsWith(".png", StringComparison.Ordinal) != true || !seen.Add(s.name))
                throw new SharedPictureException($"{name} is damaged: its list of stickers is not valid");
        }
        var parts = manifest.stickers.Select(s => s.entry).Append(manifest.largePhoto).Append(manifest.targetPhoto).ToList();
        if (parts.Distinct(StringComparer.OrdinalIgnoreCase).Count() != parts.Count) throw new SharedPictureException($"{name} is damaged: its manifest names one entry for two parts");
        return manifest;
    }

    /// <summary>The record, refused when it holds more than a picture may or a number that cannot be shown.</summary>
    private static SavedTarget ParseRecord(string text, string name)
    {
        var record = DeserializeRecord(text, name);
        if (RecordBounds.Exceeded(record) is [var first, ..]) throw new SharedPictureException($"{name} is refused: its record holds {RecordBounds.Describe(first)}");
        if (RecordBounds.FirstUnshowable(record) is { } unshowable) throw new SharedPictureException($"{name} is refused: {unshowable}");
        return record;
    }

    private static SavedTarget DeserializeRecord(string text, string name)
    {
        try
        {
            var record = StorageJson.Deserialize<SavedTarget>(text) ?? throw new JsonException("empty");
            record.items ??= [];
            record.items.RemoveAll(i => i == null);
            foreach (var i in record.items) i.name ??= "";
            record.layers ??= [];
            record.layers.RemoveAll(l => l == null);
            foreach (var layer in record.layers)
            {
                layer.lines ??= [];
                layer.lines.RemoveAll(l => l == null);
                foreach (var line in layer.lines) line.points ??= [];
            }
            return record;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new SharedPictureException($"{name} is damaged: the picture's record cannot be read", ex);
        }
    }

    private static (byte[] Bytes, Texture2D Texture) ReadPicture(ZipArchiveEntry entry, IImageCodec codec, string name)
    {
        var bytes = ReadBytes(entry, SharedPictureFormat.MaxPictureBytes, name);
        var format = ImageHeader.Read(bytes)?.Format;
        var expected = entry.FullName.EndsWith(".png", StringComparison.Ordinal) ? "PNG" : "JPEG";
        if (format != expected) throw new SharedPictureException($"{name} is damaged: {entry.FullName} is not a {expected} picture");
        return (bytes, Decode(bytes, entry.FullName, codec, name));
    }

    private static Texture2D Decode(byte[] bytes, string entryName, IImageCodec codec, string name)
    {
        if (ImageHeader.Refusal(bytes) is { } refusal) throw new SharedPictureException($"{name} is refused: {entryName}: {refusal}");
        try
        {
            return codec.Decode(bytes);
        }
        catch (ImageDecodeException ex)
        {
            throw new SharedPictureException($"{name} is damaged: the picture {entryName} cannot be decoded", ex);
        }
    }

    /// <summary>The entry as UTF-8 text; a byte-order mark, as some editors write, is skipped.</summary>
    private static string ReadText(ZipArchiveEntry entry, long max, string name)
    {
        var bytes = ReadBytes(entry, max, name);
        var skip = bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? System.Text.Encoding.UTF8.Preamble.Length : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Refused before inflating when the entry says it is larger than allowed; while inflating, no
    /// byte past its own size is read, so a lying entry cannot grow (and all the sizes together were
    /// bounded when the entries were checked). What arrives must match the entry's checksum.
    /// </summary>
    private static byte[] ReadBytes(ZipArchiveEntry entry, long max, string name)
    {
        if (entry.Length > max) throw new SharedPictureException($"{name} is refused: {PartName(entry)} is larger than {SizeText(max)}");
        var buffer = new byte[entry.Length];
        using var stream = entry.Open();
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read < buffer.Length) throw new SharedPictureException($"{name} is damaged or cut short ({entry.FullName} is incomplete)");
        Span<byte> more = stackalloc byte[1];
        if (stream.Read(more) > 0) throw new SharedPictureException($"{name} is refused: {entry.FullName} holds more than it says");
        if (Crc32.Of(buffer) != entry.Crc32) throw new SharedPictureException($"{name} is damaged: {Shown(entry.FullName)} is not what was written (its checksum does not match)");
        return buffer;
    }

    private static string PartName(ZipArchiveEntry entry) =>
        entry.FullName == SharedPictureFormat.RecordEntry ? "its record"
        : string.Equals(entry.FullName, SharedPictureFormat.ManifestEntry, StringComparison.OrdinalIgnoreCase) ? "its manifest"
        : Shown(entry.FullName);

    /// <summary>"64 KB", "32 MB", "256,000,000 bytes": a bound as the user reads it.</summary>
    private static string SizeText(long bytes)
    {
        const long KB = 1024, MB = 1024 * KB;
        if (bytes % MB == 0) return $"{bytes / MB} MB";
        return bytes < MB && bytes % KB == 0 ? $"{bytes / KB} KB" : $"{RecordBounds.Number(bytes)} bytes";
    }

    private static SharedPictureException TooLarge(string name) =>
        new($"{name} is refused: it would unpack to more than {SizeText(SharedPictureFormat.MaxUnpackedBytes)}");
}
