/*
 * Starts the app over a data folder prepared as a killed run might leave it, and checks what
 * start-up removes, moves aside or leaves. Each test writes its files through the test scene
 * first, because the clean-up runs when the app scene is built and stepped, and then compares the
 * folder and the log with what it expects. A photo counts as used when the storage file or the
 * custom sticker file names it, so the tests vary both.
 */
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>What a killed run left behind is cleared at start-up, and nothing of the user's is touched.</summary>
public sealed class LeftoverCleanupTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private string At(string name) => Path.Join(_t.DataDir, name);

    /// <summary>
    /// Lists files and folders alike in ordinal order, where '.' comes before capitals and capitals
    /// before small letters. A folder that does not exist gives an empty list.
    /// </summary>
    private List<string> Names(string folder = "") =>
        Directory.Exists(At(folder)) ? [.. Directory.GetFileSystemEntries(At(folder)).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal)] : [];

    /// <summary>A stored target, a custom sticker, photos a kill left, and files that are not ours.</summary>
    private void Fixture()
    {
        var stored = Records.Target(0);
        // photo300.png is named only by this record and photo400.png only by custom.txt, so
        // ignoring either source would move a photo that is in use.
        stored.items.Add(new Item { name = "photo300.png" });
        _t.WriteFile("storage.txt", Records.Json(stored));
        foreach (var name in new[] { stored.largeFileName, stored.targetFileName, "photo300.png", "photo400.png", "photo100.jpg", "photo101.jpg", "photo200.png" })
            _t.WriteFile(name, "picture");
        _t.WriteFile("custom.txt", """{"storedItems":[{"filePath":"photo400.png"}]}""");
        // These names miss the form "photo", digits, ".jpg" or ".png": by having no digits,
        // another ending, a capital or a hyphen, or altogether.
        foreach (var notOurs in new[] { "photo.jpg", "photo12.jpeg", "photo12.jpg.bak", "Photo5.jpg", "photo-5.jpg", "notes.txt" }) _t.WriteFile(notOurs, "user's");
        // The link's name does fit the form, yet the link has to stay where it is.
        File.CreateSymbolicLink(At("photo7.jpg"), At("notes.txt"));
        _t.WriteFile($".storage.txt.{new string('a', 32)}.tmp", "{\"storedTa");
        // Without the 32 characters in the middle, the name is not that of an unfinished write, so
        // the file stays.
        _t.WriteFile(".storage.txt.tmp", "not one of ours");
    }

    [Fact]
    public void Unfinished_writes_are_removed_and_photos_no_record_names_are_moved_aside()
    {
        Fixture();
        _t.WithAppScene().Step();

        Assert.Equal(["photo100.jpg", "photo101.jpg", "photo200.png"], Names(LeftoverCleanup.UnreferencedFolder));
        Assert.All(Names(LeftoverCleanup.UnreferencedFolder), n => Assert.Equal("picture", File.ReadAllText(Path.Join(At("unreferenced"), n))));
        Assert.Equal(
            [".storage.txt.tmp", "Photo5.jpg", "custom.txt", "notes.txt", "photo-5.jpg", "photo.jpg", "photo12.jpeg", "photo12.jpg.bak",
             "photo300.png", "photo400.png", Records.Target(0).largeFileName, Records.Target(0).targetFileName, "photo7.jpg", "storage.txt", "unreferenced"],
            Names());
        Assert.Contains(_t.LogLines, l => l.StartsWith("MOVED UNREFERENCED PHOTO: photo100.jpg", StringComparison.Ordinal));
        Assert.Contains(_t.LogLines, l => l == $"REMOVED UNFINISHED STORAGE WRITE: .storage.txt.{new string('a', 32)}.tmp");
        Assert.Single(_t.Targets.GetAllTargets());
    }

    [Fact]
    public void A_photo_whose_name_was_set_aside_before_stays_where_it_is_and_the_earlier_one_is_kept()
    {
        _t.WriteFile("storage.txt", Records.Json(Records.Target(0)));
        _t.WriteFile("photo100.jpg", "this run's");
        Directory.CreateDirectory(At(LeftoverCleanup.UnreferencedFolder));
        _t.WriteFile(Path.Join(LeftoverCleanup.UnreferencedFolder, "photo100.jpg"), "an earlier run's");

        _t.WithAppScene().Step();

        Assert.Equal("an earlier run's", File.ReadAllText(At(Path.Join(LeftoverCleanup.UnreferencedFolder, "photo100.jpg"))));
        Assert.Equal("this run's", File.ReadAllText(At("photo100.jpg")));
        Assert.Contains(_t.LogLines, l => l.StartsWith("UNREFERENCED PHOTO LEFT IN PLACE: photo100.jpg: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_custom_sticker_file_names_no_photo()
    {
        _t.WriteFile("storage.txt", Records.Json(Records.Target(0)));
        // An empty file counts as a readable store without stickers, so photos are still sorted.
        // The cut-off JSON in the theory below prevents that.
        _t.WriteFile("custom.txt", "");
        _t.WriteFile("photo100.jpg", "picture");

        _t.WithAppScene().Step();

        Assert.Equal(["photo100.jpg"], Names(LeftoverCleanup.UnreferencedFolder));
    }

    [Theory]
    [InlineData("broken storage", "{\"storedTargets\":[{", null)]
    [InlineData("storage is a folder", null, null)]
    [InlineData("broken custom stickers", null, "{\"storedItems\":[")]
    [InlineData("custom stickers a folder", null, "")]
    public void Nothing_is_moved_while_some_record_cannot_be_read(string what, string? storage, string? custom)
    {
        // A null storage stands for a valid file with one record, and a null custom for no sticker
        // file, so each row breaks just one store.
        if (what == "storage is a folder") Directory.CreateDirectory(_t.StoragePath);
        else _t.WriteFile("storage.txt", storage ?? Records.Json(Records.Target(0)));
        if (what == "custom stickers a folder") Directory.CreateDirectory(At("custom.txt"));
        else if (custom != null) _t.WriteFile("custom.txt", custom);
        _t.WriteFile("photo100.jpg", "picture");
        _t.WriteFile($".storage.txt.{new string('b', 32)}.tmp", "x");

        _t.WithAppScene().Step(3);

        Assert.True(File.Exists(At("photo100.jpg")), what);
        Assert.False(Directory.Exists(At(LeftoverCleanup.UnreferencedFolder)));
        Assert.Contains(_t.LogLines, l => l.StartsWith("NOT SORTING PHOTOS: ", StringComparison.Ordinal));
        // The unfinished write is removed even though the photos are left unsorted: the one does
        // not depend on the other.
        Assert.DoesNotContain(Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
