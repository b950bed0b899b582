/*
 * Exports and imports shared pictures while something is in the way: a sticker store with nothing
 * usable, a file name already taken, a full disk, a photo that cannot be read. Every test has its
 * own fixture with a sender's and a receiver's folder under one temporary root. A test spoils one
 * side, runs the export or import, and then checks the message and the files on disk. An import
 * has two steps, staging and then commit or discard, which the fixture's import joins and the
 * staging test calls one by one.
 */
using System.IO.Compression;
using System.Text.Json;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets.Sharing;

/// <summary>What an export and an import do with the files already there: the user's, a sticker store in any state, a full disk.</summary>
public sealed class SharedPictureFilesTests : IDisposable
{
    private readonly SharedPictureFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string CustomTxt => Path.Join(_f.Receiver.Path, "custom.txt");

    /// <summary>
    /// In turn: a null store, a null list, unusable entries, a file that is no picture, a file that
    /// does not exist, and text that is not JSON. Each has to act like an empty store.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("""{"storedItems":null}""")]
    [InlineData("""{"storedItems":[null,{"filePath":"../photo7.png"},{"filePath":null}]}""")]
    [InlineData("""{"storedItems":[{"filePath":"photo7.png"}]}""")]
    [InlineData("""{"storedItems":[{"filePath":"missing.png"}]}""")]
    [InlineData("not json")]
    public void A_sticker_store_that_has_nothing_to_match_still_lets_the_picture_in_with_its_sticker_as_a_new_one(string customTxt)
    {
        var path = _f.Export(_f.DecoratedTarget(stickerShade: 200));
        File.WriteAllText(CustomTxt, customTxt);
        // Named by the store but not a picture at all; and one, outside the folder, with the same pixels as the shared sticker.
        File.WriteAllText(Path.Join(_f.Receiver.Path, "photo7.png"), "not a picture");
        // The receiver's folder lies directly under the root, so "../photo7.png" in the third row
        // leads here. Were that path followed, the pixels would match, the sticker would be
        // reused, and no new one would be reported.
        File.WriteAllBytes(Path.Join(_f.Root, "photo7.png"), _f.Png(4, 2, 200));

        var result = _f.Import(path);

        var sticker = Assert.Single(result.NewStickers).filePath;
        // The target uses its custom sticker twice, and both uses have to point to the one new
        // file.
        Assert.Equal([sticker, sticker], result.Record.items.Where(i => i.IsCustom).Select(i => i.name));
        Assert.Equal(_f.Png(4, 2, 200), File.ReadAllBytes(Path.Join(_f.Receiver.Path, sticker)));
    }

    [Fact]
    public void A_picture_without_custom_stickers_imports_without_touching_the_sticker_store()
    {
        var target = _f.DecoratedTarget();
        target.items.RemoveAll(i => i.IsCustom);
        var path = _f.Export(target);

        var result = _f.Import(path);

        Assert.Empty(result.NewStickers);
        Assert.False(File.Exists(CustomTxt));
    }

    [Fact]
    public void An_import_is_staged_in_one_hidden_folder_of_its_own_that_neither_commit_nor_discard_leaves_behind()
    {
        var path = _f.Export(_f.DecoratedTarget());
        // Reads the disk afresh at each call, so it can be asked both before and after the commit.
        string[] Staged() => Directory.GetDirectories(_f.Receiver.Path, SharedPictureImport.StagingPrefix + "*");

        var dropped = SharedPictureImport.Stage(path, _f.Receiver, _f.Codec, _f.Log);
        var kept = SharedPictureImport.Stage(path, _f.Receiver, _f.Codec, _f.Log);
        Assert.Equal(2, Staged().Length);
        // Looks only at the top level: until the commit, the staged files stay inside their own
        // folders.
        Assert.Empty(Directory.GetFiles(_f.Receiver.Path));

        dropped.Discard();
        kept.Commit(new StorageFile(_f.Receiver, _f.Log), new Lumawisp.Editor.Custom.CustomItemFile(_f.Receiver, _f.Log));

        Assert.Empty(Staged());
        Assert.Single(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets);
    }

    [Fact]
    public void A_photo_name_that_is_taken_is_passed_over_and_the_file_there_kept()
    {
        var path = _f.Export(_f.DecoratedTarget());
        // The fixture's clock gives ...007 first: the large photo's name.
        var taken = Path.Join(_f.Receiver.Path, "photo638800000000000007.png");
        File.WriteAllText(taken, "mine");

        var result = _f.Import(path);

        // The number goes up by one from the taken name. The clock is not asked again, as its next
        // reading would end in 014.
        Assert.Equal("photo638800000000000008.png", result.Record.largeFileName);
        Assert.Equal("mine", File.ReadAllText(taken));
    }

    [MountFact]
    public void An_import_onto_a_full_disk_is_refused_and_leaves_nothing_behind()
    {
        var target = _f.DecoratedTarget();
        // Replaces the fixture's 6 × 8 photo with one too large for the 64k disk. The export is
        // made before the disk is mounted over the receiver's folder, so only the import meets it.
        File.WriteAllBytes(Path.Join(_f.Sender.Path, target.largeFileName), _f.Png(200, 200, 10));
        var path = _f.Export(target);
        using var disk = new TinyDisk(_f.Receiver.Path, "size=64k");

        var error = Assert.Throws<SharedPictureException>(() => SharedPictureImport.Stage(path, _f.Receiver, _f.Codec, _f.Log));

        Assert.StartsWith("The picture could not be added: ", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.Receiver.Path));
    }

    [Fact]
    public void Exporting_to_a_chosen_file_writes_exactly_that_file_and_never_replaces_one()
    {
        var target = _f.DecoratedTarget();
        var chosen = Path.Join(_f.Root, "chosen.lumawisp");
        var when = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Local);

        var result = SharedPictureWriter.ExportTo(_f.Sender, target, chosen, when);

        Assert.Equal(chosen, result.Path);
        Assert.Equal([chosen], Directory.GetFiles(_f.Root, "*.lumawisp"));
        using (var zip = ZipFile.OpenRead(chosen))
        using (var manifest = zip.GetEntry("manifest.json")!.Open())
        {
            var created = JsonDocument.Parse(manifest).RootElement.GetProperty("created").GetString()!;
            // ISO 8601 with the sender's offset, as any reader can parse it.
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}[+-]\d{2}:\d{2}$", created);
            // Compares moments in time: the local kind of the date gives the expected value the
            // same offset that the writer has to record.
            Assert.Equal(new DateTimeOffset(when), DateTimeOffset.Parse(created, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Single(_f.Import(chosen).NewStickers);

        File.WriteAllText(chosen, "mine");
        var taken = Assert.Throws<SharedPictureException>(() => SharedPictureWriter.ExportTo(_f.Sender, target, chosen, when));
        Assert.Equal($"{chosen} already exists; it was left as it is", taken.Message);
        Assert.Equal("mine", File.ReadAllText(chosen));

        var nowhere = Path.Join(_f.Root, "no such folder", "x.lumawisp");
        var missing = Assert.Throws<SharedPictureException>(() => SharedPictureWriter.ExportTo(_f.Sender, target, nowhere, when));
        Assert.StartsWith($"{nowhere} cannot be written: ", missing.Message, StringComparison.Ordinal);
        Assert.EndsWith("; nothing was written", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// {0} is filled with the record's name for the large photo. Messages are compared by their
    /// start, as the reason after "cannot be read: " may vary.
    /// </summary>
    [Theory]
    [InlineData("unusable name", "The picture's photo has an unusable name: ../outside.jpg")]
    [InlineData("folder", "The picture's photo {0} cannot be read: ")]
    [InlineData("text", "The picture's photo {0} is not a PNG or JPEG picture")]
    public void A_picture_whose_photo_cannot_be_shared_is_not_exported_and_says_why(string photo, string message)
    {
        var target = _f.DecoratedTarget();
        var large = Path.Join(_f.Sender.Path, target.largeFileName);
        // The good photo goes first, so that a folder or a text can take its place. The first row
        // changes the name in the record instead.
        File.Delete(large);
        switch (photo)
        {
            case "unusable name": target.largeFileName = "../outside.jpg"; break;
            case "folder": Directory.CreateDirectory(large); break;
            default: File.WriteAllText(large, "not a picture"); break;
        }

        var error = Assert.Throws<SharedPictureException>(() => _f.Export(target));

        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, target.largeFileName), error.Message, StringComparison.Ordinal);
        // The export folder may be absent or empty. Its existence is asked first, since listing an
        // absent folder would throw.
        Assert.False(Directory.Exists(Path.Join(_f.Root, "Documents")) && Directory.EnumerateFileSystemEntries(Path.Join(_f.Root, "Documents")).Any());
    }
}
