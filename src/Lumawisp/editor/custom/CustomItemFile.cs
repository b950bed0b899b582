using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;

namespace Lumawisp.Editor.Custom;

/// <summary>
/// The custom sticker records file, kept like the target records: replaced atomically, a file that
/// cannot be parsed is moved aside (and said once), one that cannot be read is never replaced.
/// </summary>
public sealed class CustomItemFile(AppDataFolder folder, Log log, Func<long>? clockTicks = null)
    : RecordsFile<CustomItemManager.CustomItemStorage>(Path.Join(folder.Path, FileName), log, clockTicks)
{
    public const string FileName = LeftoverCleanup.CustomStickersFile;

    protected override string Label => "CUSTOM STICKER FILE";

    protected override string Records => "custom stickers";

    /// <summary>A missing list reads as empty and empty entries are dropped; every other record stays as it was written.</summary>
    protected override CustomItemManager.CustomItemStorage? Normalise(CustomItemManager.CustomItemStorage? storage)
    {
        if (storage == null) return null;
        storage.storedItems ??= [];
        storage.storedItems.RemoveAll(i => i == null);
        foreach (var item in storage.storedItems) item.filePath ??= "";
        return storage;
    }
}
