using System.Text.RegularExpressions;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Pictures;

/// <summary>A cache of the data folder whose entries are named by a hash of a photo's bytes: the tracker's models (of target photos) or the list's thumbnails (of large photos).</summary>
/// <param name="Folder">The cache's folder.</param>
/// <param name="Extension">Its entries' extension, with the dot.</param>
/// <param name="OfLargePhotos">Keyed by the large photos (else by the target photos).</param>
public sealed record PhotoCache(string Folder, string Extension, bool OfLargePhotos);

/// <summary>The caches beside <see cref="PhotoThumbnails"/> that the host keeps by photo (the tracker's models).</summary>
public sealed class KeptPhotoCaches(IReadOnlyList<PhotoCache> caches)
{
    public IReadOnlyList<PhotoCache> Caches { get; } = caches;
}

/// <summary>
/// Removes the cache entries whose photo no stored picture has any more: pictures deleted while the
/// program was not running leave theirs behind. A photo is read and hashed only when it was written
/// since the last sweep (<see cref="PhotoHashMemo"/>), so a start with nothing changed reads none; it
/// still runs off the main thread. An entry of a photo a picture has is never removed, nor one written
/// since the sweep began (a picture added meanwhile); a photo that cannot be read stops the sweep, as
/// its entry cannot be told apart.
/// </summary>
public static partial class PhotoCacheSweep
{
    /// <summary>What was removed (cache folder and entry name), or why nothing was; how many photos had to be read.</summary>
    public sealed record Outcome(IReadOnlyList<string> Removed, string? Stopped, int Hashed = 0);

    /// <param name="dataFolder">The folder the pictures' photos are in.</param>
    /// <param name="pictures">Each stored picture's target and large photo names.</param>
    /// <param name="since">Entries written from this time on are kept.</param>
    public static Outcome Run(string dataFolder, IReadOnlyList<(string Target, string Large)> pictures, IReadOnlyList<PhotoCache> caches, DateTime since)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(caches);
        var memo = PhotoHashMemo.Read(dataFolder);
        var keys = new Dictionary<bool, HashSet<string>> { [false] = new(StringComparer.Ordinal), [true] = new(StringComparer.Ordinal) };
        foreach (var (target, large) in pictures)
        {
            foreach (var (name, ofLarge) in new[] { (target, false), (large, true) })
            {
                if (!AppDataFolder.IsBareFileName(name)) continue;
                try
                {
                    keys[ofLarge].Add(memo.HashOf(name));
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    // A picture without this photo has no entry of it.
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new Outcome([], $"{name} could not be read: {FileErrors.Reason(e)}", memo.Hashed);
                }
            }
        }
        try
        {
            memo.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a memo: the next sweep reads those photos again.
        }

        var removed = new List<string>();
        foreach (var cache in caches)
        {
            if (!Directory.Exists(cache.Folder)) continue;
            foreach (var path in Directory.EnumerateFiles(cache.Folder, "*" + cache.Extension))
            {
                var name = Path.GetFileName(path);
                if (!EntryName().IsMatch(name[..^cache.Extension.Length]) || keys[cache.OfLargePhotos].Contains(name[..^cache.Extension.Length])) continue;
                if (FileStat.Of(path).Kind != FileKind.Regular || File.GetLastWriteTimeUtc(path) >= since) continue;
                try
                {
                    File.Delete(path);
                    removed.Add(Path.Join(Path.GetFileName(cache.Folder), name));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new Outcome(removed, $"{name} could not be removed: {FileErrors.Reason(e)}", memo.Hashed);
                }
            }
        }

        return new Outcome(removed, null, memo.Hashed);
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex EntryName();
}
