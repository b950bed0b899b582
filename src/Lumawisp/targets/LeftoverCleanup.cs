using System.Text.Json;
using System.Text.RegularExpressions;
using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Targets;

/// <summary>
/// Clears what a killed run left in the data folder: unfinished writes of the records file are
/// removed, and photos of ours that no record names are moved into <see cref="UnreferencedFolder"/>
/// (never deleted), but only when every record is known.
/// </summary>
public sealed partial class LeftoverCleanup(AppDataFolder folder, Log log)
{
    public const string UnreferencedFolder = "unreferenced";
    public const string CustomStickersFile = "custom.txt";

    /// <param name="records">The records as read at start-up; null when the file could not be read whole.</param>
    public void Run(StorageFile storage, TargetManager.TargetStorage? records)
    {
        foreach (var name in storage.RemoveStaleTemporaries()) log.Write($"REMOVED UNFINISHED STORAGE WRITE: {name}");
        if (records == null)
        {
            log.Write("NOT SORTING PHOTOS: the stored records could not be read, so any photo may be in use");
            return;
        }
        try
        {
            SortPhotos(records);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"NOT SORTING PHOTOS: {FileErrors.Reason(ex)}");
        }
    }

    private void SortPhotos(TargetManager.TargetStorage records)
    {
        if (RecordsKeptAside(folder.Path))
        {
            log.Write("NOT SORTING PHOTOS: a storage file kept aside may name them");
            return;
        }
        var named = NamedIn(records);
        if (!AddCustomStickers(named)) return;
        foreach (var path in Directory.EnumerateFiles(folder.Path, "photo*"))
        {
            var name = Path.GetFileName(path);
            if (!PhotoName().IsMatch(name) || named.Contains(name) || FileStat.Of(path).Kind != FileKind.Regular) continue;
            MoveAside(path, name);
        }
    }

    /// <summary>Whether a records file was kept aside as broken: the pictures it names are not known.</summary>
    public static bool RecordsKeptAside(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, StorageFile.FileName + ".broken-*").Any()
        || Directory.EnumerateFileSystemEntries(folder, CustomStickersFile + ".broken-*").Any();

    private static HashSet<string> NamedIn(TargetManager.TargetStorage records)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in records.storedTargets)
        {
            named.Add(target.largeFileName);
            named.Add(target.targetFileName);
            foreach (var item in target.items) named.Add(item.name);
        }
        return named;
    }

    /// <summary>Every text in the custom sticker file counts as a name in use; false when the file exists but cannot be read.</summary>
    private bool AddCustomStickers(HashSet<string> named)
    {
        var path = Path.Join(folder.Path, CustomStickersFile);
        try
        {
            var text = SafeFile.ReadAllText(path, SafeFile.MaxTextBytes, folder.Path);
            if (text.Length == 0) return true;
            using var json = JsonDocument.Parse(text);
            AddStrings(json.RootElement, named);
            return true;
        }
        catch (FileNotFoundException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Write($"NOT SORTING PHOTOS: {CustomStickersFile} could not be read: {FileErrors.Reason(ex)}");
            return false;
        }
    }

    private static void AddStrings(JsonElement element, HashSet<string> named)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                named.Add(element.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (var e in element.EnumerateArray()) AddStrings(e, named);
                break;
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject()) AddStrings(p.Value, named);
                break;
        }
    }

    private void MoveAside(string path, string name)
    {
        var target = Path.Join(folder.Path, UnreferencedFolder, name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(path, target, overwrite: false);
            log.Write($"MOVED UNREFERENCED PHOTO: {name} to {UnreferencedFolder}/ (no stored record names it)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"UNREFERENCED PHOTO LEFT IN PLACE: {name}: {FileErrors.Reason(ex)}");
        }
    }

    /// <summary>Exactly the names the app gives its photos and sticker images.</summary>
    [GeneratedRegex(@"^photo[0-9]+\.(jpg|png)$", RegexOptions.CultureInvariant)]
    private static partial Regex PhotoName();
}
