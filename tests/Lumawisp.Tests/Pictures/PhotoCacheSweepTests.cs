/*
 * Checks which cache files a sweep removes, using real files in the test scene's data folder.
 * Entries are named by the hash of a photo's content, so a sweep has to hash the stored photos to
 * know which entries to keep. StoreTwoAndLeaveADeletedOnesEntries lays out the pictures and caches
 * and must run first in each test. One test lets the running app start the sweep, and the others
 * call PhotoCacheSweep.Run directly.
 */
using System.Security.Cryptography;
using System.Text;
using Lumawisp.Pictures;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Pictures;

/// <summary>Kept models and thumbnails of pictures deleted while the program was not running go; those of stored pictures stay.</summary>
public sealed class PhotoCacheSweepTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private string Models => Path.Join(_t.DataDir, "tracker-models");

    private string Thumbnails => Path.Join(_t.DataDir, PhotoThumbnails.FolderName);

    /// <summary>
    /// Gives 64 lowercase hex digits that depend only on the photo's content, not on its file name.
    /// </summary>
    private static string Key(string content) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)));

    /// <summary>Two stored pictures (their photos' content named after them), and the caches holding their entries and a deleted picture's.</summary>
    private void StoreTwoAndLeaveADeletedOnesEntries()
    {
        var records = new[] { Records.Target(0), Records.Target(1) };
        _t.WriteFile("storage.txt", Records.Json(records));
        for (var i = 0; i < 2; i++)
        {
            _t.WriteFile(records[i].targetFileName, $"target {i}");
            _t.WriteFile(records[i].largeFileName, $"large {i}");
        }

        Directory.CreateDirectory(Models);
        Directory.CreateDirectory(Thumbnails);
        // Models are keyed by the target photo and thumbnails by the large one, so each cache
        // needs its own set of contents.
        foreach (var photo in new[] { "target 0", "target 1", "deleted target" }) File.WriteAllText(Path.Join(Models, Key(photo) + ".model"), "model");
        foreach (var photo in new[] { "large 0", "large 1", "deleted large" }) File.WriteAllText(Path.Join(Thumbnails, Key(photo) + ".thumb"), "thumbnail");
        // Not entries of ours: left alone.
        File.WriteAllText(Path.Join(Models, "notes.model"), "mine");
        File.WriteAllText(Path.Join(Thumbnails, Key("deleted large") + ".txt"), "mine");
        // Only the model folder is registered here, yet the app's sweep is expected to clean the
        // thumbnails as well.
        _t.Scene.Services.Register(new KeptPhotoCaches([new PhotoCache(Models, ".model", OfLargePhotos: false)]));
    }

    private static IEnumerable<string> Left(string folder) => Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    [Fact]
    public void A_while_after_start_up_the_entries_of_deleted_pictures_go_and_every_entry_of_a_stored_picture_stays()
    {
        StoreTwoAndLeaveADeletedOnesEntries();
        _t.WithScriptedPermissions().WithAppScene();
        _t.Step(30);
        // A name of 64 digits plus the six characters of the extension marks a real entry, which
        // leaves out notes.model. All three are still there, so the sweep has not run during
        // start-up.
        Assert.Equal(3, Left(Models).Count(n => n.Length == 64 + 6));

        // Waits for two removals, one in each folder. The limit is the sweep's delay at 30 frames
        // a second plus 60 frames to spare.
        _t.StepUntil("the caches swept", () => _t.LogLines.Count(l => l.StartsWith("REMOVED CACHE ENTRY OF A PICTURE NO LONGER STORED: ", StringComparison.Ordinal)) == 2, (int)(TargetManager.CacheSweepDelaySeconds * 30) + 60);

        Assert.Equal(new[] { Key("target 0") + ".model", Key("target 1") + ".model", "notes.model" }.Order(StringComparer.Ordinal), Left(Models));
        Assert.Equal(new[] { Key("large 0") + ".thumb", Key("large 1") + ".thumb", Key("deleted large") + ".txt" }.Order(StringComparer.Ordinal), Left(Thumbnails));
        Assert.Contains($"REMOVED CACHE ENTRY OF A PICTURE NO LONGER STORED: tracker-models/{Key("deleted target")}.model", _t.LogLines);
    }

    [Fact]
    public void An_entry_written_since_the_sweep_began_stays_and_a_photo_that_cannot_be_read_stops_the_sweep()
    {
        StoreTwoAndLeaveADeletedOnesEntries();
        var caches = new[] { new PhotoCache(Models, ".model", OfLargePhotos: false), new PhotoCache(Thumbnails, ".thumb", OfLargePhotos: true) };
        var pictures = new[] { (Records.Target(0).targetFileName, Records.Target(0).largeFileName), (Records.Target(1).targetFileName, Records.Target(1).largeFileName) };
        var newer = Path.Join(Models, Key("deleted target") + ".model");
        // Dated a minute after the start time passed to Run, this entry must stay although no
        // stored picture has its key.
        File.SetLastWriteTimeUtc(newer, DateTime.UtcNow.AddMinutes(1));

        // A photo in place of which there is a folder: its picture's entry cannot be told, so none goes.
        var unreadable = Path.Join(_t.DataDir, Records.Target(1).largeFileName);
        File.Delete(unreadable);
        Directory.CreateDirectory(unreadable);
        var stopped = PhotoCacheSweep.Run(_t.DataDir, pictures, caches, DateTime.UtcNow);
        Assert.Empty(stopped.Removed);
        // Only the start of the message is compared, because the rest depends on the error the
        // system reports.
        Assert.StartsWith($"{Records.Target(1).largeFileName} could not be read: ", stopped.Stopped, StringComparison.Ordinal);
        Assert.Equal(3, Left(Thumbnails).Count(n => n.EndsWith(".thumb", StringComparison.Ordinal)));

        // Its photo missing altogether: that picture has no thumbnail to keep.
        Directory.Delete(unreadable);
        var swept = PhotoCacheSweep.Run(_t.DataDir, pictures, caches, DateTime.UtcNow);
        Assert.Null(swept.Stopped);
        // Both the deleted picture's thumbnail and that of the missing photo go, while the newer
        // model is absent from the list.
        Assert.Equal([$"thumbnails/{Key("deleted large")}.thumb", $"thumbnails/{Key("large 1")}.thumb"], swept.Removed.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(newer));
    }
    [Fact]
    public void A_sweep_reads_only_the_photos_written_since_the_last_and_a_photo_changed_in_place_gets_its_new_key()
    {
        StoreTwoAndLeaveADeletedOnesEntries();
        var caches = new[] { new PhotoCache(Models, ".model", OfLargePhotos: false), new PhotoCache(Thumbnails, ".thumb", OfLargePhotos: true) };
        var pictures = new[] { (Records.Target(0).targetFileName, Records.Target(0).largeFileName), (Records.Target(1).targetFileName, Records.Target(1).largeFileName) };
        PhotoCacheSweep.Outcome Sweep() => PhotoCacheSweep.Run(_t.DataDir, pictures, caches, DateTime.UtcNow);

        var first = Sweep();
        // Two pictures with two photos each make four files to hash; the removed entries are the
        // deleted picture's model and thumbnail.
        Assert.Equal((4, 2), (first.Hashed, first.Removed.Count));
        var again = Sweep();
        // Nothing was written since the first sweep, so the remembered hashes are used and no
        // photo is read.
        Assert.Equal((0, 0, null), (again.Hashed, again.Removed.Count, again.Stopped));

        // Rewritten in place to the same size: its old thumbnail goes, the one of its new content stays.
        var large1 = Path.Join(_t.DataDir, Records.Target(1).largeFileName);
        var written = File.GetLastWriteTimeUtc(large1);
        File.WriteAllText(large1, "large 9");
        // The new content has the same length as the old, so only the write time can reveal the
        // change. It is moved on by a full second in case the two writes get the same time.
        File.SetLastWriteTimeUtc(large1, written.AddSeconds(1));
        File.WriteAllText(Path.Join(Thumbnails, Key("large 9") + ".thumb"), "thumbnail");
        // Dated back a minute, so the entry can stay only because its key matches the photo, not
        // because it is new.
        File.SetLastWriteTimeUtc(Path.Join(Thumbnails, Key("large 9") + ".thumb"), DateTime.UtcNow.AddMinutes(-1));
        var changed = Sweep();
        Assert.Equal(1, changed.Hashed);
        Assert.Equal([$"thumbnails/{Key("large 1")}.thumb"], changed.Removed);
        Assert.Contains(Key("large 9") + ".thumb", Left(Thumbnails));

        // A damaged memo is only a memo: every photo is read again and no entry of a stored picture goes.
        File.WriteAllText(Path.Join(_t.DataDir, PhotoHashMemo.FileName), "photo0.jpg\t7\tnot a time\t" + new string('0', 64) + "\n\u0000garbage");
        var damaged = Sweep();
        Assert.Equal((4, 0), (damaged.Hashed, damaged.Removed.Count));
        // The sweep after the damage wrote a usable memo again, so this one hashes nothing.
        Assert.Equal(0, Sweep().Hashed);
    }
}
