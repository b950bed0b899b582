using System.Globalization;
using System.Security.Cryptography;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Pictures;

/// <summary>
/// The content hashes of the data folder's photos, kept in <see cref="FileName"/> with each photo's
/// size and last write time when it was hashed, so a photo not written since is not read again. A
/// photo whose size or time differs is read and hashed afresh: one changed in place never keeps its
/// old key. The file is only a memo: a missing, damaged or foreign one costs a read of every photo.
/// </summary>
public sealed class PhotoHashMemo
{
    public const string FileName = "photo-hashes.txt";

    /// <summary>What the photo was when hashed: a rewrite changes its time (and mostly its size).</summary>
    private readonly record struct Stamp(long Size, long WriteTicks);

    private readonly string _dataFolder;
    private readonly Dictionary<string, (Stamp Stamp, string Hash)> _kept;
    private readonly Dictionary<string, (Stamp Stamp, string Hash)> _used = new(StringComparer.Ordinal);

    private PhotoHashMemo(string dataFolder, Dictionary<string, (Stamp, string)> kept)
    {
        _dataFolder = dataFolder;
        _kept = kept;
    }

    public string FilePath => Path.Join(_dataFolder, FileName);

    /// <summary>How many photos were read and hashed, not known from the memo.</summary>
    public int Hashed { get; private set; }

    /// <summary>The memo as the file keeps it; empty when the file is missing or cannot be read.</summary>
    public static PhotoHashMemo Read(string dataFolder)
    {
        var kept = new Dictionary<string, (Stamp, string)>(StringComparer.Ordinal);
        string text;
        try
        {
            text = SafeFile.ReadAllText(Path.Join(dataFolder, FileName), SafeFile.MaxTextBytes, dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PhotoHashMemo(dataFolder, kept);
        }
        foreach (var line in text.Split('\n'))
        {
            // name, size, last write ticks, hash; a line that is not all four is passed over.
            var f = line.Split('\t');
            if (f.Length != 4 || !AppDataFolder.IsBareFileName(f[0]) || !IsHash(f[3])
                || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                || !long.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)) continue;
            kept[f[0]] = (new Stamp(size, ticks), f[3]);
        }
        return new PhotoHashMemo(dataFolder, kept);
    }

    /// <summary>
    /// The hash of the photo's bytes: from the memo while the photo is as it was, else read now.
    /// Throws as <see cref="SafeFile.ReadAllBytes"/> does (a missing photo: <see cref="FileNotFoundException"/>).
    /// </summary>
    public string HashOf(string name)
    {
        var path = Path.Join(_dataFolder, name);
        // Taken before the read: a photo written meanwhile differs from it next time and is read again.
        var stamp = StampOf(path);
        if (stamp is { } known && _kept.TryGetValue(name, out var kept) && kept.Stamp == known)
        {
            _used[name] = kept;
            return kept.Hash;
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(SafeFile.ReadAllBytes(path, SafeFile.MaxImageBytes, _dataFolder)));
        Hashed++;
        if (stamp is { } s) _used[name] = (s, hash);
        return hash;
    }

    /// <summary>Writes back the photos asked for since the memo was read (no others), when anything differs from the file.</summary>
    public void Save()
    {
        if (_used.Count == _kept.Count && _used.All(u => _kept.TryGetValue(u.Key, out var k) && k == u.Value)) return;
        var lines = _used.OrderBy(u => u.Key, StringComparer.Ordinal)
            .Select(u => string.Join('\t', u.Key, u.Value.Stamp.Size.ToString(CultureInfo.InvariantCulture), u.Value.Stamp.WriteTicks.ToString(CultureInfo.InvariantCulture), u.Value.Hash));
        AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"));
    }

    private static Stamp? StampOf(string path)
    {
        var (kind, size) = FileStat.Of(path);
        return kind == FileKind.Regular ? new Stamp(size, File.GetLastWriteTimeUtc(path).Ticks) : null;
    }

    private static bool IsHash(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
