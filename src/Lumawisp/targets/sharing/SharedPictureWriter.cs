using System.Globalization;
using System.IO.Compression;
using Lumawisp.Files;
using Lumawisp.Platform;
using Lumawisp.Platform.Gallery;

namespace Lumawisp.Targets.Sharing;

/// <summary>What an export wrote: the file, and the custom stickers left out because their pictures are gone.</summary>
public sealed record ExportResult(string Path, IReadOnlyList<string> StickersLeftOut);

/// <summary>
/// Writes one target as a shared picture file. The file appears whole or not at all: it is written
/// under a hidden temporary name beside its place and renamed into a free name at the end.
/// </summary>
public static class SharedPictureWriter
{
    /// <summary>Writes into the folder as "NAME.lumawisp", or "NAME (2).lumawisp" and so on when taken.</summary>
    public static ExportResult ExportInto(AppDataFolder data, SavedTarget target, string folder, string name, DateTime now) =>
        Export(data, target, folder, temp => MoveToFreeName(temp, folder, name), now);

    /// <summary>Writes exactly this file; an existing file is never replaced.</summary>
    public static ExportResult ExportTo(AppDataFolder data, SavedTarget target, string path, DateTime now)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (FileStat.Of(full).Kind != FileKind.Missing) throw new SharedPictureException($"{full} already exists; it was left as it is");
        if (NewFilePlace.Problem(full) is { } problem) throw new SharedPictureException($"{full} cannot be written: {problem}; nothing was written");
        return Export(data, target, System.IO.Path.GetDirectoryName(full)!, temp =>
        {
            File.Move(temp, full, overwrite: false);
            return full;
        }, now);
    }

    private static ExportResult Export(AppDataFolder data, SavedTarget target, string folder, Func<string, string> place, DateTime now)
    {
        RefuseWhatNoImportTakes(target);
        var (manifest, record, files, leftOut) = Collect(data, target, now);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SharedPictureException($"The folder {folder} cannot be made: {FileErrors.Reason(ex)}", ex);
        }
        var temp = System.IO.Path.Join(folder, $".lumawisp-export-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    Add(zip, SharedPictureFormat.ManifestEntry, StorageJson.Serialize(manifest));
                    Add(zip, SharedPictureFormat.RecordEntry, StorageJson.Serialize(record));
                    foreach (var (entry, bytes) in files) Add(zip, entry, bytes);
                }
                stream.Flush(flushToDisk: true);
            }
            return new ExportResult(place(temp), leftOut);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SharedPictureException($"The file could not be written in {folder}: {FileErrors.Reason(ex)}", ex);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>A file that every Lumawisp would refuse is not made: the sender learns why instead of the receiver.</summary>
    private static void RefuseWhatNoImportTakes(SavedTarget target)
    {
        if (RecordBounds.Exceeded(target) is [var (what, count, max), ..])
            throw new SharedPictureException($"this picture holds {RecordBounds.Number(count)} {what}, and a shared picture may hold at most {RecordBounds.Number(max)}");
        if (RecordBounds.FirstUnshowable(target) is { } problem) throw new SharedPictureException($"this picture's {problem}");
    }

    /// <summary>The first free name: the rename itself refuses a taken one, which moves on to the next number.</summary>
    private static string MoveToFreeName(string temp, string folder, string name)
    {
        for (var n = 1; ; n++)
        {
            var candidate = System.IO.Path.Join(folder, (n == 1 ? name : $"{name} ({n})") + SharedPictureFormat.Extension);
            try
            {
                File.Move(temp, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (FileStat.Of(candidate).Kind != FileKind.Missing && n < 10_000)
            {
                // Taken: the next number.
            }
        }
    }

    private static (SharedPictureManifest, SavedTarget, List<(string, byte[])>, List<string>) Collect(AppDataFolder data, SavedTarget target, DateTime now)
    {
        var files = new List<(string, byte[])>();
        var large = ReadPhoto(data, target.largeFileName, "large");
        var small = ReadPhoto(data, target.targetFileName, "target");
        files.Add(large);
        files.Add(small);
        var manifest = new SharedPictureManifest
        {
            format = SharedPictureFormat.FormatName,
            version = SharedPictureFormat.Version,
            appVersion = SharedPictureFormat.AppVersion(),
            created = now.ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture),
            largePhoto = large.Item1,
            targetPhoto = small.Item1,
        };
        var record = StorageJson.Deserialize<SavedTarget>(StorageJson.Serialize(target))!;
        var leftOut = new List<string>();
        foreach (var name in record.items.Where(i => i.IsCustom).Select(i => i.name).Distinct(StringComparer.Ordinal).ToList())
        {
            var bytes = TryReadSticker(data, name);
            if (bytes == null)
            {
                // Its picture is gone, so it shows nothing here either; the receiver would be refused the whole file.
                leftOut.Add(name);
                record.items.RemoveAll(i => i.name == name);
                continue;
            }
            var entry = $"sticker-{manifest.stickers.Count + 1}.png";
            manifest.stickers.Add(new SharedSticker { name = name, entry = entry });
            files.Add((entry, bytes));
        }
        return (manifest, record, files, leftOut);
    }

    private static (string, byte[]) ReadPhoto(AppDataFolder data, string name, string entryStem)
    {
        if (data.Resolve(name) is not { } path) throw new SharedPictureException($"The picture's photo has an unusable name: {name}");
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, SharedPictureFormat.MaxPictureBytes, data.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SharedPictureException($"The picture's photo {name} cannot be read: {FileErrors.Reason(ex)}", ex);
        }
        var extension = ImageHeader.Read(bytes)?.Format switch
        {
            "PNG" => ".png",
            "JPEG" => ".jpg",
            _ => throw new SharedPictureException($"The picture's photo {name} is not a PNG or JPEG picture"),
        };
        return (entryStem + extension, bytes);
    }

    private static byte[]? TryReadSticker(AppDataFolder data, string name)
    {
        if (data.Resolve(name) is not { } path) return null;
        try
        {
            var bytes = SafeFile.ReadAllBytes(path, SharedPictureFormat.MaxPictureBytes, data.Path);
            return PngFiles.HasSignature(bytes) ? bytes : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Add(ZipArchive zip, string name, string text) => Add(zip, name, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // Photos are compressed already; storing them keeps export fast.
        var level = name.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
        using var stream = zip.CreateEntry(name, level).Open();
        stream.Write(bytes);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing to undo: the export's own failure is the one to report.
        }
    }
}
