using System.Security.Cryptography;
using Lumawisp.Files;

namespace Lumawisp.Tracking;

/// <summary>
/// Target models kept on disk, so that a photo's model is built once: one file a photo, named by a
/// hash of the photo's bytes. The folder is a cache that may be thrown away at any time; an entry
/// that cannot be used (damaged, cut short, not ours, outdated) is never trusted but built again
/// and replaced. Safe to use from several threads at once.
/// </summary>
public sealed class TargetModelCache
{
    /// <summary>The extension of an entry's file.</summary>
    public const string Extension = ".model";

    public TargetModelCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>The key of a photo: a hash of its bytes, as hex.</summary>
    public static string KeyOf(ReadOnlySpan<byte> photo) => Convert.ToHexStringLower(SHA256.HashData(photo));

    /// <summary>The entry's file (which need not exist).</summary>
    public string PathOf(string key) => Path.Join(Folder, key + Extension);

    /// <summary>Removes the entry of a photo; a missing one is no error. Returns why it could not be removed, or null.</summary>
    public string? Remove(string key)
    {
        try
        {
            File.Delete(PathOf(key));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"A kept tracker model could not be removed: {FileErrors.Reason(e)}";
        }
    }

    /// <summary>
    /// Removes what killed writes left in the folder (only safe while no one else writes there); returns
    /// their names. A folder that cannot be read is left alone.
    /// </summary>
    public IReadOnlyList<string> RemoveUnfinishedWrites()
    {
        try
        {
            return AtomicFile.RemoveStaleTemporariesIn(Folder, Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// The photo's model: the kept one when it can be used, else built from the photo (decoded only
    /// then) and kept. <c>Remark</c> says, for the log, why a kept model was not used or a new one
    /// could not be kept; null when there is nothing to say.
    /// </summary>
    internal (TargetModel Model, bool Built, string? Remark) LoadOrBuild(string key, byte[] photo, string name, string id, double widthUnits, TrackerSettings settings)
    {
        var (kept, problem) = TryLoad(key, settings, id, widthUnits);
        return kept is not null ? (kept, false, null) : BuildAndKeep(key, photo, name, id, widthUnits, settings, problem);
    }

    /// <summary>The photo's model built (decoded only now) and kept; <paramref name="problem"/> is why a kept one was not used.</summary>
    internal (TargetModel Model, bool Built, string? Remark) BuildAndKeep(string key, byte[] photo, string name, string id, double widthUnits, TrackerSettings settings, string? problem)
    {
        TargetModel model;
        using (var image = ImageFiles.DecodeBgr(photo, name))
        {
            model = TargetModelBuilder.Build(id, image, widthUnits, settings);
        }

        var unkept = Save(key, model, settings);
        var remarks = new[] { problem is null ? null : $"The kept tracker model of {name} was not used ({problem}): it was built again.", unkept is null ? null : $"The tracker model of {name} could not be kept: {unkept}." };
        var remark = string.Join(" ", remarks.Where(r => r is not null));
        return (model, true, remark.Length > 0 ? remark : null);
    }

    /// <summary>The kept model, or null with why not (null for an entry that is simply not there).</summary>
    internal (TargetModel? Model, string? Problem) TryLoad(string key, TrackerSettings settings, string id, double widthUnits)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(PathOf(key), TargetModelFile.MaxBytes, Folder);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, FileErrors.Reason(e));
        }

        try
        {
            return (TargetModelFile.Read(bytes, Convert.FromHexString(key), settings, id, widthUnits), null);
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Writes the entry whole or not at all; returns why it could not be written, or null.</summary>
    private string? Save(string key, TargetModel model, TrackerSettings settings)
    {
        try
        {
            AtomicFile.WriteAllBytes(PathOf(key), TargetModelFile.Write(model, Convert.FromHexString(key), settings));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileErrors.Reason(e);
        }
    }
}
