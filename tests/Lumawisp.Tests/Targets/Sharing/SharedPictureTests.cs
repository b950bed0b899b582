/*
 * Sends decorated pictures from one data folder to another through a shared file, and checks both
 * what arrives and what is refused. The fixture supplies the two folders, a target with one
 * built-in and one custom sticker, and the export and import calls. The first tests follow good
 * files through names, sticker reuse and picture kinds; others make a write fail or find
 * leftovers. The large theory takes a good export, has Spoil change one thing in it, and expects a
 * given message and an unchanged receiver's folder. Keys in the Spoiled table and cases in Spoil
 * belong together and have to change together.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Lumawisp.Editor.Custom;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets.Sharing;

public sealed class SharedPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folders, clock and log lines
    /// are not shared between cases.
    /// </summary>
    private readonly SharedPictureFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// GetBytes adds no byte-order mark; the manifest test that needs one puts it in front itself.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The start of a JPEG of 6 × 8 pixels: enough for its header to be read.</summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x08, 0x00, 0x06, 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01, 0xFF, 0xD9];

    [Fact]
    public void An_exported_picture_imports_with_the_same_content_under_new_names_of_our_own()
    {
        var original = _f.DecoratedTarget();
        var path = _f.Export(original);
        Assert.Equal(Path.Join(_f.Root, "Documents", "Picture 1.lumawisp"), path);
        // Entries are named by their part in the picture, not by the sender's file names, and the
        // sticker that is used twice is packed once.
        using (var zip = ZipFile.OpenRead(path))
            Assert.Equal(["manifest.json", "record.json", "large.png", "target.png", "sticker-1.png"], zip.Entries.Select(e => e.FullName));

        var result = _f.Import(path);

        var stored = Assert.Single(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets);
        Assert.Equal(StorageJson.Serialize(result.Record), StorageJson.Serialize(stored));
        Assert.NotEqual(original.largeFileName, stored.largeFileName);
        Assert.NotEqual(original.targetFileName, stored.targetFileName);
        var sticker = Assert.Single(result.NewStickers).filePath;
        Assert.NotEqual("photo1.png", sticker);
        // The built-in sticker keeps its name, since it has no file of its own. Both uses of the
        // custom one take the name of the new file.
        Assert.Equal([original.items[0].name, sticker, sticker], stored.items.Select(i => i.name));
        // Apart from the names, the record is the one that was shared.
        for (var i = 0; i < original.items.Count; i++) stored.items[i].name = original.items[i].name;
        (stored.largeFileName, stored.targetFileName) = (original.largeFileName, original.targetFileName);
        // Comparing the serialized text covers positions, sizes, layers and lines in one go, so a
        // field that got lost on the way would show here.
        Assert.Equal(StorageJson.Serialize(original), StorageJson.Serialize(stored));
        Assert.Equal(File.ReadAllBytes(Path.Join(_f.Sender.Path, "photo1.png")), File.ReadAllBytes(Path.Join(_f.Receiver.Path, sticker)));
        Assert.Equal([sticker], new CustomItemFile(_f.Receiver, _f.Log).Load()!.storedItems.Select(i => i.filePath));
        Assert.Equal($"PICTURE IMPORTED: {result.Record.targetFileName} (1 new custom stickers, 0 kept ones reused)", _f.Lines[^1]);
    }

    [Fact]
    public void The_names_inside_the_file_never_reach_the_file_system()
    {
        var path = _f.Export(_f.DecoratedTarget(stickerShade: 200));
        // The receiver already has a file under the sticker's name in the archive, with other pixels.
        var kept = _f.Png(4, 2, 99);
        File.WriteAllBytes(Path.Join(_f.Receiver.Path, "photo1.png"), kept);
        var record = Records.Target(1);
        // Only the record is changed: its two photo names become paths that lead out of the
        // receiver's folder. The manifest still names the entries properly, so the import has to
        // succeed and ignore those paths.
        var spoiled = _f.Rewrite(path, "named.lumawisp", entries => entries.Select(e => e.Name == "record.json"
            ? (e.Name, Utf8(JsonDocument.Parse(e.Bytes).RootElement.ToString()
                .Replace(record.largeFileName, "../../outside.jpg", StringComparison.Ordinal)
                .Replace(record.targetFileName, "/tmp/absolute.jpg", StringComparison.Ordinal)))
            : e));

        var result = _f.Import(spoiled);

        Assert.Equal(kept, File.ReadAllBytes(Path.Join(_f.Receiver.Path, "photo1.png")));
        // Seen from a staging folder inside the receiver's folder, "../../outside.jpg" leads to
        // the root, which is where a followed name would have left a file.
        Assert.False(File.Exists(Path.Join(_f.Root, "outside.jpg")));
        var names = Directory.EnumerateFileSystemEntries(_f.Receiver.Path).Select(Path.GetFileName).Order().ToList();
        var ours = new[] { result.Record.largeFileName, result.Record.targetFileName, result.NewStickers[0].filePath };
        Assert.All(ours, n => Assert.Matches("^photo[0-9]+\\.png$", n));
        // The whole folder is compared: three new pictures, the file that was there before and the
        // two stores. A staging folder left behind would make it fail.
        Assert.Equal([.. ours.Append("photo1.png").Append("custom.txt").Append("storage.txt").Order()], names);
    }

    [Fact]
    public void Importing_the_same_file_twice_gives_two_targets_and_one_custom_sticker()
    {
        var path = _f.Export(_f.DecoratedTarget());

        var first = _f.Import(path);
        var second = _f.Import(path);

        Assert.Null(first.AlreadyStoredAs);
        // Stored pictures are counted from 1, so this is the one that the first import added.
        Assert.Equal(1, second.AlreadyStoredAs);
        Assert.Contains("PICTURE ALREADY STORED: as picture 1; both are kept", _f.Lines);
        Assert.Single(first.NewStickers);
        Assert.Empty(second.NewStickers);
        Assert.Equal(1, second.ReusedStickers);
        var targets = new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets;
        Assert.Equal(2, targets.Count);
        Assert.NotEqual(targets[0].targetFileName, targets[1].targetFileName);
        Assert.Equal(targets[0].items.Select(i => i.name), targets[1].items.Select(i => i.name));
        Assert.Single(new CustomItemFile(_f.Receiver, _f.Log).Load()!.storedItems);
        // Two photos for each of the two targets and one sticker file that they share make five.
        Assert.Equal(5, Directory.EnumerateFiles(_f.Receiver.Path, "photo*").Count());
    }

    /// <summary>The receiver's kept stickers, named after what sets them apart from the shared one (4 × 2, every byte 200).</summary>
    private byte[] Kept(string kind)
    {
        // "turned" has as many pixels of the same shade as the shared sticker, so only a
        // comparison of width and height tells the two apart.
        var bytes = kind switch
        {
            "turned" => _f.Png(2, 4, 200),
            // As wide, one row more: the same bytes as far as the shorter one goes.
            "taller" => _f.Png(4, 3, 200),
            _ => _f.Png(4, 2, 200),
        };
        // Just the last byte of the file differs, so a comparison that stopped early would take
        // this sticker for the same one.
        if (kind == "one pixel off") bytes[^1] ^= 1;
        return bytes;
    }

    /// <summary>
    /// The number is the place in the list of the kept sticker to be reused, and null means that a
    /// new one is added. In the last row both would do, and the first wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "one pixel off" }, null)]
    [InlineData(new[] { "turned" }, null)]
    [InlineData(new[] { "taller" }, null)]
    [InlineData(new[] { "one pixel off", "same" }, 1)]
    [InlineData(new[] { "same", "same" }, 0)]
    public void An_import_keeps_the_stickers_already_there_and_reuses_only_the_first_with_the_same_pixels(string[] kinds, int? reused)
    {
        var path = _f.Export(_f.DecoratedTarget(stickerShade: 200));
        // The kept stickers are called photo7.png, photo8.png and so on, in the order of their
        // kinds.
        var kept = kinds.Select((kind, i) => (Kind: kind, Name: $"photo{7 + i}.png")).ToList();
        foreach (var (kind, name) in kept) File.WriteAllBytes(Path.Join(_f.Receiver.Path, name), Kept(kind));
        new CustomItemFile(_f.Receiver, _f.Log).Write(new CustomItemManager.CustomItemStorage { storedItems = [.. kept.Select(k => new CustomItem { filePath = k.Name })] });

        var result = _f.Import(path);

        var keptNames = kept.Select(k => k.Name).ToList();
        var used = reused is { } r ? kept[r].Name : Assert.Single(result.NewStickers).filePath;
        if (reused != null) Assert.Empty(result.NewStickers);
        // A new sticker is added after the kept ones. When one is reused, the list stays as it
        // was.
        Assert.Equal(reused == null ? [.. keptNames, used] : keptNames, new CustomItemFile(_f.Receiver, _f.Log).Load()!.storedItems.Select(i => i.filePath));
        Assert.Equal([used, used], result.Record.items.Where(i => i.IsCustom).Select(i => i.name));
        // Makes each kept picture anew and compares it with the file, so a reused sticker has to
        // be left untouched as well.
        Assert.All(kept, k => Assert.Equal(Kept(k.Kind), File.ReadAllBytes(Path.Join(_f.Receiver.Path, k.Name))));
    }

    [Fact]
    public void Photos_taken_as_JPEG_travel_as_JPEG_and_arrive_byte_for_byte()
    {
        var target = _f.DecoratedTarget();
        var large = FakeCodec.Jpeg(6, 8);
        var small = FakeCodec.Jpeg(3, 4);
        // The stored names are the same as in the other tests, where PNG bytes give the entry
        // large.png. That it is large.jpg here shows that the ending follows the bytes, not the
        // name.
        File.WriteAllBytes(Path.Join(_f.Sender.Path, target.largeFileName), large);
        File.WriteAllBytes(Path.Join(_f.Sender.Path, target.targetFileName), small);
        var path = _f.Export(target);
        using (var zip = ZipFile.OpenRead(path))
            Assert.Equal(["manifest.json", "record.json", "large.jpg", "target.jpg", "sticker-1.png"], zip.Entries.Select(e => e.FullName));

        var record = _f.Import(path).Record;

        Assert.Matches(@"^photo[0-9]+\.jpg$", record.largeFileName);
        Assert.Matches(@"^photo[0-9]+\.jpg$", record.targetFileName);
        Assert.Equal(large, File.ReadAllBytes(Path.Join(_f.Receiver.Path, record.largeFileName)));
        Assert.Equal(small, File.ReadAllBytes(Path.Join(_f.Receiver.Path, record.targetFileName)));
    }

    [Theory]
    [InlineData("gone")]
    [InlineData("a JPEG")]
    [InlineData("a folder")]
    public void A_custom_sticker_whose_picture_is_not_a_PNG_file_is_left_out_of_the_export_with_its_uses(string picture)
    {
        var target = _f.DecoratedTarget();
        var sticker = Path.Join(_f.Sender.Path, "photo1.png");
        // The picture is removed for every row, and two rows then put something else in its place.
        File.Delete(sticker);
        if (picture == "a JPEG") File.WriteAllBytes(sticker, FakeCodec.Jpeg(4, 2));
        if (picture == "a folder") Directory.CreateDirectory(sticker);

        var result = SharedPictureWriter.ExportInto(_f.Sender, target, Path.Join(_f.Root, "Documents"), "Picture 1", DateTime.Now);

        Assert.Equal(["photo1.png"], result.StickersLeftOut);
        using (var zip = ZipFile.OpenRead(result.Path))
            Assert.Equal(["manifest.json", "record.json", "large.png", "target.png"], zip.Entries.Select(e => e.FullName));
        var imported = _f.Import(result.Path);
        Assert.Empty(imported.NewStickers);
        // Both uses of the sticker are gone from the shared record, and only the built-in one is
        // left. A use without its picture would make the import refuse the file.
        Assert.Equal([target.items[0].name], imported.Record.items.Select(i => i.name));
        // The uses are left out of what is written only; the caller's target still has all three
        // stickers.
        Assert.Equal(3, target.items.Count);
    }

    [MountFact]
    public void An_export_that_fills_the_disk_leaves_no_temporary_file()
    {
        var target = _f.DecoratedTarget();
        File.WriteAllBytes(Path.Join(_f.Sender.Path, target.largeFileName), _f.Png(200, 200, 10));
        // The folder has to exist before the small disk can be mounted over it, and it is the one
        // that the fixture exports into. The sender's folder stays off that disk, so reading the
        // photo works and only writing fails.
        var documents = Directory.CreateDirectory(Path.Join(_f.Root, "Documents")).FullName;
        using var disk = new TinyDisk(documents, "size=64k");

        var error = Assert.Throws<SharedPictureException>(() => _f.Export(target));

        Assert.StartsWith($"The file could not be written in {documents}: ", error.Message, StringComparison.Ordinal);
        // Also lists hidden files, so a temporary file with a dot in front would be found.
        Assert.Empty(Directory.EnumerateFileSystemEntries(documents));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_import_whose_picture_record_cannot_be_written_takes_back_its_sticker_records_and_pictures(int newStickers)
    {
        var target = _f.DecoratedTarget(stickerShade: 200);
        if (newStickers == 2)
        {
            // Shade 150 sets this sticker apart from the first one with 200. With the same pixels
            // the two might count as one.
            File.WriteAllBytes(Path.Join(_f.Sender.Path, "photo2.png"), _f.Png(4, 2, 150));
            target.items.Add(new Item { name = "photo2.png", position = new System.Numerics.Vector3(0, 0, -0.01f), size = new System.Numerics.Vector2(50, 25), rotation = System.Numerics.Quaternion.Identity });
        }
        var path = _f.Export(target);
        // The receiver already keeps a sticker, so taking the import back means restoring a store
        // that has content, not just deleting a new one.
        File.WriteAllBytes(Path.Join(_f.Receiver.Path, "photo7.png"), _f.Png(4, 2, 99));
        new CustomItemFile(_f.Receiver, _f.Log).Write(new CustomItemManager.CustomItemStorage { storedItems = [new CustomItem { filePath = "photo7.png" }] });
        // A folder in the place of storage.txt can be neither read as a store nor replaced by one,
        // which makes the picture record fail.
        Directory.CreateDirectory(Path.Join(_f.Receiver.Path, "storage.txt"));
        var before = _f.ReceiverState();

        var error = Assert.Throws<SharedPictureException>(() => _f.Import(path));

        Assert.Equal($"The picture could not be added: storage.txt in {_f.Receiver.Path} could not be read (a folder, not a file)", error.Message);
        // The state holds every path with its bytes, so left-over pictures, a staging folder or a
        // changed custom.txt would all show.
        Assert.Equal(before, _f.ReceiverState());
    }

    [Fact]
    public void Staging_folders_a_killed_import_left_are_removed_and_a_link_named_like_one_is_not_followed()
    {
        var stale = Directory.CreateDirectory(Path.Join(_f.Receiver.Path, SharedPictureImport.StagingPrefix + "0123")).FullName;
        File.WriteAllBytes(Path.Join(stale, "large.png"), _f.Png(2, 2, 1));
        var outside = Directory.CreateDirectory(Path.Join(_f.Root, "outside")).FullName;
        File.WriteAllText(Path.Join(outside, "keep.txt"), "mine");
        var link = Path.Join(_f.Receiver.Path, SharedPictureImport.StagingPrefix + "link");
        // The link carries the staging prefix but leads to a folder outside, whose file would be
        // lost if the clean-up deleted through it.
        File.CreateSymbolicLink(link, outside);

        SharedPictureImport.RemoveStale(_f.Receiver, _f.Log);
        // A data folder not made yet has nothing to clear and nothing to tell.
        SharedPictureImport.RemoveStale(new Lumawisp.Platform.AppDataFolder(Path.Join(_f.Root, "not made yet")), _f.Log);

        Assert.False(Directory.Exists(stale));
        Assert.Equal("mine", File.ReadAllText(Path.Join(outside, "keep.txt")));
        // LinkTarget is null for a path that does not exist, so this shows that the link itself is
        // still there.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        // Exactly one line: neither the link that was passed over nor the data folder that does
        // not exist is reported.
        Assert.Equal(["REMOVED UNFINISHED IMPORT: .import-0123"], _f.Lines);
    }

    [Fact]
    public void An_export_never_replaces_a_file_it_finds_and_numbers_the_next_one()
    {
        var target = _f.DecoratedTarget();
        var first = _f.Export(target);
        var second = _f.Export(target);
        Assert.Equal(Path.Join(_f.Root, "Documents", "Picture 1 (2).lumawisp"), second);
        // An export into a folder picks the next free name, but one to a chosen file has no other
        // name to turn to and is refused.
        var error = Assert.Throws<SharedPictureException>(() => SharedPictureWriter.ExportTo(_f.Sender, target, first, DateTime.Now));
        Assert.Contains("already exists", error.Message, StringComparison.Ordinal);
        // Counts everything in the folder, so the refused export may not leave a temporary file
        // either.
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(Path.Join(_f.Root, "Documents")).Count());
    }

    /// <summary>
    /// A null refusal means that the import has to succeed. The name is matched by exact case,
    /// while a byte-order mark before the JSON is allowed.
    /// </summary>
    [Theory]
    [InlineData("as the writer names it", "manifest.json", false, null)]
    [InlineData("after a byte-order mark", "manifest.json", true, null)]
    [InlineData("in upper case", "MANIFEST.JSON", false, "it has no manifest")]
    [InlineData("in mixed case", "Manifest.json", false, "it has no manifest")]
    public void The_manifest_is_only_the_entry_named_as_the_writer_names_it_and_may_start_with_a_byte_order_mark(string what, string entryName, bool bom, string? refusal)
    {
        var path = _f.Rewrite(_f.Export(_f.DecoratedTarget()), "renamed.lumawisp",
            e => e.Select(x => x.Name == "manifest.json" ? (entryName, bom ? [.. Encoding.UTF8.Preamble, .. x.Bytes] : x.Bytes) : x));
        // The rewritten file lies in the root, outside the receiver's folder, so it is not part of
        // this state.
        var before = _f.ReceiverState();

        if (refusal == null)
        {
            _f.Import(path);
            Assert.True(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets.Count == 1, what);
            return;
        }
        var error = Assert.Throws<SharedPictureException>(() => _f.Import(path));
        Assert.True(error.Message.Contains(refusal, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.Equal(before, _f.ReceiverState());
    }

    /// <summary>
    /// The accepted side of the rule on names: 251 letters and ".txt" make 255 characters, while
    /// the spoiled case below uses 256 and is refused.
    /// </summary>
    [Fact]
    public void Entries_the_manifest_does_not_name_do_not_stop_an_import_when_their_names_are_safe()
    {
        // An empty entry, and a name of 255 characters: the longest allowed.
        var path = _f.Rewrite(_f.Export(_f.DecoratedTarget()), "extra.lumawisp", entries => entries
            .Append(("readme.txt", []))
            .Append((new string('a', 251) + ".txt", Utf8("x"))));

        _f.Import(path);

        Assert.Single(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets);
    }

    [Fact]
    public void Null_entries_in_the_shared_record_are_left_out_and_the_rest_imports()
    {
        var original = _f.DecoratedTarget();
        // Replace changes every match, so each layer's list of lines gets a null at its head, as
        // do the lists of stickers and layers.
        var path = _f.Rewrite(_f.Export(original), "nulls.lumawisp", entries => entries.Select(e => e.Name == "record.json"
            ? (e.Name, Utf8(Encoding.UTF8.GetString(e.Bytes)
                .Replace("\"items\":[", "\"items\":[null,", StringComparison.Ordinal)
                .Replace("\"layers\":[", "\"layers\":[null,", StringComparison.Ordinal)
                .Replace("\"lines\":[", "\"lines\":[null,", StringComparison.Ordinal)))
            : e));

        _f.Import(path);

        var stored = Assert.Single(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets);
        Assert.Equal(original.items.Count, stored.items.Count);
        // Compares the number of lines layer by layer, so a null that was kept, or a real line
        // dropped along with it, would be noticed.
        Assert.Equal(original.layers.Select(l => l.lines.Count), stored.layers.Select(l => l.lines.Count));
    }

    [Theory]
    [InlineData("stickers", "this picture holds 201 stickers, and a shared picture may hold at most 200")]
    [InlineData("NaN", "this picture's sticker 1 (cat) cannot be shown: its size is not a number")]
    public void A_stored_picture_that_every_import_would_refuse_is_not_exported(string spoil, string message)
    {
        var target = _f.DecoratedTarget();
        // Fills the list up to exactly 201, one over the limit. With the fixture's three stickers
        // that is 198 copies of the first.
        if (spoil == "stickers") target.items.AddRange(Enumerable.Repeat(target.items[0], 201 - target.items.Count));
        else target.items[0].size.X = float.NaN;

        var error = Assert.Throws<SharedPictureException>(() => _f.Export(target));

        Assert.Equal(message, error.Message);
        // The folder is not even created, so the picture is checked before anything is written.
        Assert.False(Directory.Exists(Path.Join(_f.Root, "Documents")));
    }

    /// <summary>
    /// Pairs the name of a spoiled file with a part of the message it must give. Each name needs a
    /// case in Spoil, which throws on one it does not know. Messages that begin with
    /// spoiled.lumawisp rely on the file name that Spoil uses.
    /// </summary>
    public static TheoryData<string, string> Spoiled => new()
    {
        { "zip bomb (declares more than the bound)", "would unpack to more than" },
        { "entry that inflates past its declared size", "damaged" },
        { "truncated archive", "damaged or cut short" },
        { "entry named ../x", "unsafe name (../x)" },
        { "absolute entry name", "unsafe name (/etc/passwd)" },
        { "entry in a folder", "unsafe name (pics/large.png)" },
        { "link entry", "is a link" },
        { "duplicate entry", "holds the entry large.png twice" },
        { "record names a missing photo", "the large photo (large.png) is missing" },
        { "record names a missing sticker picture", "names the sticker photo1.png, whose picture the file does not hold" },
        { "newer format version", "made by a newer Lumawisp" },
        { "foreign zip", "not a Lumawisp picture file" },
        { "damaged photo", "cannot be decoded" },
        { "not a zip at all", "damaged or cut short" },
        { "one byte of a photo flipped", "is damaged: large.png is not what was written (its checksum does not match)" },
        { "manifest larger than a manifest may be", "its manifest is larger than 64 KB" },
        { "record larger than a record may be", "its record is larger than 32 MB" },
        { "photo larger than a picture may be", "large.png is larger than 256,000,000 bytes" },
        { "more custom stickers than a picture may hold", "it holds 201 custom stickers; a picture may hold at most 200" },
        { "more stickers than a picture may hold", "its record holds 201 stickers; a picture may hold at most 200" },
        { "more layers than a picture may hold", "its record holds 201 layers; a picture may hold at most 200" },
        { "more lines than a picture may hold", "its record holds 10,001 lines; a picture may hold at most 10,000" },
        { "more points than a picture may hold", "its record holds 100,001 line points; a picture may hold at most 100,000" },
        { "position NaN", "sticker 1 (cat) cannot be shown: its position is not a number" },
        { "position Infinity", "sticker 1 (cat) cannot be shown: its position is out of range" },
        { "size 1e308", "sticker 1 (cat) cannot be shown: its size is out of range" },
        { "size 1e400", "sticker 1 (cat) cannot be shown: its size is out of range" },
        { "negative size", "sticker 2 (photo1.png) cannot be shown: its size is negative" },
        { "line point NaN", "line 1 of layer 1 cannot be shown: a point is not a number" },
        // Each limit alone: every other one is met.
        { "shared file that is a folder", "spoiled.lumawisp cannot be opened: a folder, not a file" },
        { "shared file that is a FIFO", "spoiled.lumawisp cannot be opened: not a regular file" },
        { "shared file that is a device", "spoiled.lumawisp cannot be opened: not a regular file" },
        { "shared file larger than a shared file may be", "spoiled.lumawisp cannot be opened: too large (513 MB; at most 512 MB)" },
        { "parts that together unpack to more than the bound", "spoiled.lumawisp is refused: it would unpack to more than 640 MB" },
        { "manifest that declares exactly its bound", "spoiled.lumawisp is damaged or cut short (manifest.json is incomplete)" },
        { "exactly as many custom stickers as a picture may hold", "spoiled.lumawisp is incomplete: the picture of sticker photo2.png (sticker-2.png) is missing" },
        { "another format's name", "spoiled.lumawisp is not a Lumawisp picture file" },
        { "format version 0", "spoiled.lumawisp is damaged: its format version 0 is unknown" },
        { "null in the list of stickers", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "sticker name with a folder", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "sticker name without an extension", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "sticker without an entry", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "sticker picture in an entry that is not a PNG", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "sticker named twice", "spoiled.lumawisp is damaged: its list of stickers is not valid" },
        { "one entry named for two parts", "spoiled.lumawisp is damaged: its manifest names one entry for two parts" },
        { "photo named in a way the writer never names one", "spoiled.lumawisp is damaged: its manifest names the large photo in an unknown way" },
        { "photo named as the record", "spoiled.lumawisp is damaged: its manifest names the target photo in an unknown way" },
        { "record missing", "spoiled.lumawisp is incomplete: the picture's record (record.json) is missing" },
        { "manifest that is null", "spoiled.lumawisp is not a Lumawisp picture file" },
        { "folder entry", "spoiled.lumawisp is refused: its entry target.png is a folder, not a file" },
        { "sticker picture that is not a PNG", "spoiled.lumawisp is damaged: the sticker picture sticker-1.png is not a PNG" },
        { "photo of another kind than its name says", "spoiled.lumawisp is damaged: large.png is not a PNG picture" },
        { "JPEG photo that holds a PNG", "spoiled.lumawisp is damaged: large.jpg is not a JPEG picture" },
        { "entry with an empty name", "spoiled.lumawisp is refused: it holds an entry with an unsafe name ()" },
        { "entry name over 255 characters", $"spoiled.lumawisp is refused: it holds an entry with an unsafe name ({new string('a', 60)}…)" },
        { "entry name with a control character", "spoiled.lumawisp is refused: it holds an entry with an unsafe name (x?.png)" },
        { "entry name with a backslash", "spoiled.lumawisp is refused: it holds an entry with an unsafe name (\\large.png)" },
        { "entry name with a colon", "spoiled.lumawisp is refused: it holds an entry with an unsafe name (c:large.png)" },
        { "entry name with two dots", "spoiled.lumawisp is refused: it holds an entry with an unsafe name (..large.png)" },
        { "manifest that is not JSON", "spoiled.lumawisp is damaged: its manifest cannot be read" },
        { "record that is not JSON", "spoiled.lumawisp is damaged: the picture's record cannot be read" },
        { "record that is null", "spoiled.lumawisp is damaged: the picture's record cannot be read" },
        { "newer format version from an app version of 60 characters", $"spoiled.lumawisp was made by a newer Lumawisp ({new string('v', 60)}, format version 2); this one reads format version 1. Update Lumawisp to open it" },
        { "newer format version without an app version", "spoiled.lumawisp was made by a newer Lumawisp (, format version 2); this one reads format version 1. Update Lumawisp to open it" },
        { "photo whose header declares too many pixels", "spoiled.lumawisp is refused: large.png: The picture is too large (100000 × 100000 pixels; at most" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_file_is_refused_with_its_message_and_nothing_is_written(string spoil, string message)
    {
        var path = Spoil(_f.Export(_f.DecoratedTarget()), spoil);
        // A good picture is imported first, so both stores have content and an unwanted change to
        // them can be seen, not only the making of new files.
        _f.Import(_f.Export(_f.DecoratedTarget(), "Earlier"));
        var before = _f.ReceiverState();

        var error = Assert.Throws<SharedPictureException>(() => _f.Import(path));

        // Looks for the text anywhere in the message, as many rows give only the part that tells
        // their case from the others.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, _f.ReceiverState());
    }

    /// <summary>
    /// Makes the spoiled file for one case and returns its path; the good export at the given path
    /// is left as it is. The local functions change the archive's entries, the manifest's text, the
    /// record or the declared sizes, and the cases are built from them.
    /// </summary>
    private string Spoil(string path, string spoil)
    {
        // Every copy gets the same name, and creating an archive fails when the file exists, so a
        // case can call this only once.
        string Edit(Func<List<(string Name, byte[] Bytes)>, IEnumerable<(string Name, byte[] Bytes)>> edit) => _f.Rewrite(path, "spoiled.lumawisp", edit);
        // Changes the manifest's text and passes the other entries on in their order, with their
        // bytes untouched.
        IEnumerable<(string, byte[])> Manifest(List<(string Name, byte[] Bytes)> e, Func<string, string> change) =>
            e.Select(x => x.Name == "manifest.json" ? (x.Name, Utf8(change(Encoding.UTF8.GetString(x.Bytes)))) : x);
        // Throws when the text to replace is not there. Otherwise a change in how the manifest is
        // written would quietly leave the file good.
        string ManifestText(string from, string to) => Edit(e => Manifest(e, m =>
        {
            // For a JSON object ToString gives the text as it was written, so the search text has
            // to match the writer's own spacing.
            var compact = JsonDocument.Parse(m).RootElement.ToString();
            return compact.Contains(from, StringComparison.Ordinal) ? compact.Replace(from, to, StringComparison.Ordinal) : throw new ArgumentException(from);
        }));
        // Edits the record as text, for what a SavedTarget cannot hold: numbers beyond the range
        // of its fields, broken JSON or a bare null.
        string RecordText(Func<string, string> change) => Edit(e => e.Select(x => x.Name == "record.json" ? (x.Name, Utf8(change(Encoding.UTF8.GetString(x.Bytes)))) : x));
        // Reads the record, changes the object and writes it again, so the JSON stays well formed
        // and only the chosen value is wrong.
        string Record(Action<SavedTarget> change) => RecordText(text =>
        {
            var record = StorageJson.Deserialize<SavedTarget>(text)!;
            change(record);
            return StorageJson.Serialize(record);
        });
        // Changes only the size in the headers and leaves the data as it is, so a large file can
        // be claimed without making one.
        string Declared(string entry, uint size)
        {
            var copy = Edit(e => e);
            SharedPictureFixture.DeclareSize(copy, entry, size);
            return copy;
        }
        // Spreads the points over rows of 500, so point 1,234 lies at (234, 2). All of them are
        // ordinary numbers, which leaves their count as the only thing to refuse.
        static Line Dots(int n) => new() { points = [.. Enumerable.Range(0, n).Select(i => new System.Numerics.Vector3(i % 500, i / 500, -0.01f))], lineColor = new Lumawisp.Engine.Color(1, 0, 0, 1) };
        switch (spoil)
        {
            case "zip bomb (declares more than the bound)":
                {
                    var bomb = Edit(e => e.Select(x => x.Name == "large.png" ? (x.Name, new byte[8 * 1024 * 1024]) : x));
                    // Just below 0xFFFFFFFF, which a zip header uses to say that the size is given
                    // elsewhere in 64 bits. Almost 4 GB also breaks the limit for one photo, but
                    // the expected message is that for the whole file.
                    SharedPictureFixture.DeclareSize(bomb, "large.png", 0xFFFF_FFF0);
                    return bomb;
                }
            case "entry that inflates past its declared size":
                {
                    // Reading stops at the declared size, so what arrives is a picture cut short.
                    var lying = Edit(e => e.Select(x => x.Name == "large.png" ? (x.Name, [.. x.Bytes, .. new byte[4 * 1024 * 1024]]) : x));
                    // Declares ten bytes fewer than the real photo has, although far more follow
                    // in the entry.
                    SharedPictureFixture.DeclareSize(lying, "large.png", (uint)_f.Png(6, 8, 10).Length - 10);
                    return lying;
                }
            case "truncated archive":
                {
                    var bytes = File.ReadAllBytes(path);
                    var cut = Path.Join(_f.Root, "cut.lumawisp");
                    // A zip keeps its directory at the end, so the first half alone has none and
                    // cannot be opened as an archive.
                    File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
                    return cut;
                }
            // The manifest does not name this entry, and all the parts it does name are good; the
            // name alone has to stop the import.
            case "entry named ../x": return Edit(e => e.Append(("../x", Utf8("x"))));
            case "absolute entry name": return Edit(e => e.Append(("/etc/passwd", Utf8("x"))));
            // The manifest still asks for large.png, which is now missing too. The expected
            // message shows that entry names are checked before that.
            case "entry in a folder": return Edit(e => e.Select(x => x.Name == "large.png" ? ("pics/large.png", x.Bytes) : x));
            case "link entry":
                return _f.Rewrite(path, "spoiled.lumawisp", e => e, entry =>
                {
                    // The upper 16 bits hold the Unix file mode, and 0xA1FF is that of a symbolic
                    // link. The value does not fit a positive int, hence the unchecked cast.
                    if (entry.FullName == "target.png") entry.ExternalAttributes = unchecked((int)0xA1FF0000);
                });
            // The second entry has the same content as the first, so it is the repeated name that
            // is refused, not a difference between the two.
            case "duplicate entry": return Edit(e => e.Append(("large.png", _f.Png(6, 8, 10))));
            case "record names a missing photo": return Edit(e => e.Where(x => x.Name != "large.png"));
            case "record names a missing sticker picture":
                // Empties the manifest's list while the record still uses photo1.png, so the two
                // no longer agree.
                return Edit(e => Manifest(e, m => JsonDocument.Parse(m).RootElement.ToString().Replace("\"stickers\":[{\"name\":\"photo1.png\",\"entry\":\"sticker-1.png\"}]", "\"stickers\":[]", StringComparison.Ordinal)));
            case "newer format version": return Edit(e => Manifest(e, m => m.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)));
            case "foreign zip": return Edit(e => e.Where(x => x.Name != "manifest.json").Append(("mimetype", Utf8("application/epub+zip"))));
            // Thirty bytes still hold the signature, width and height of a PNG but not the whole
            // picture, so the fault shows only when it is decoded.
            case "damaged photo": return Edit(e => e.Select(x => x.Name == "target.png" ? (x.Name, x.Bytes[..30]) : x));
            case "not a zip at all":
                {
                    var text = Path.Join(_f.Root, "text.lumawisp");
                    File.WriteAllText(text, "hello");
                    return text;
                }
            case "one byte of a photo flipped":
                {
                    var flipped = Edit(e => e);
                    // The checksum in the headers stays that of the unchanged data, so the two no
                    // longer agree.
                    SharedPictureFixture.FlipLastDataByte(flipped, "large.png");
                    return flipped;
                }
            // Claims 71,680 bytes against a limit of 65,536. The real manifest is small, so the
            // declared size alone leads to the refusal.
            case "manifest larger than a manifest may be": return Declared("manifest.json", 70 * 1024);
            case "record larger than a record may be": return Declared("record.json", 33 * 1024 * 1024);
            // Over the limit for one picture but well under the 640 MB for the whole file, so it
            // is the single limit that answers.
            case "photo larger than a picture may be": return Declared("large.png", 300_000_000);
            case "more custom stickers than a picture may hold":
                // Adds photo2.png to photo201.png before the one already listed, 201 in all. Their
                // pictures are not in the file, so the count has to be checked before the pictures
                // are looked for.
                return Edit(e => Manifest(e, m => m.Replace("\"stickers\":[", "\"stickers\":[" + string.Concat(Enumerable.Range(2, 200).Select(i => $"{{\"name\":\"photo{i}.png\",\"entry\":\"sticker-{i}.png\"}},")), StringComparison.Ordinal)));
            // Repeats the built-in sticker, which needs no picture in the file, so nothing but the
            // count is wrong.
            case "more stickers than a picture may hold": return Record(r => r.items.AddRange(Enumerable.Repeat(r.items[0], 201 - r.items.Count)));
            case "more layers than a picture may hold": return Record(r => r.layers.AddRange(Enumerable.Range(0, 201 - r.layers.Count).Select(_ => new Layer())));
            // Each added line has a single point, which keeps the points far below their own limit
            // while the lines reach 10,001.
            case "more lines than a picture may hold": return Record(r => r.layers[1].lines.AddRange(Enumerable.Range(0, 10_001 - r.layers.Sum(l => l.lines.Count)).Select(_ => Dots(1))));
            // Puts all the points that are still needed into one line, so the total is exactly
            // 100,001 and the number of lines grows by just one.
            case "more points than a picture may hold": return Record(r => r.layers[0].lines.Add(Dots(100_001 - r.layers.Sum(l => l.lines.Sum(x => x.points.Count)))));
            case "position NaN": return Record(r => r.items[0].position.X = float.NaN);
            case "position Infinity": return Record(r => r.items[0].position.Y = float.PositiveInfinity);
            // 1e308 fits a double but not a float, and the 1e400 of the next case does not fit a
            // double either. Both have to end in the same message.
            case "size 1e308": return RecordText(t => t.Replace("\"size\":{\"x\":300", "\"size\":{\"x\":1e308", StringComparison.Ordinal));
            case "size 1e400": return RecordText(t => t.Replace("\"size\":{\"x\":300", "\"size\":{\"x\":1e400", StringComparison.Ordinal));
            // The second sticker is the first use of the custom one, hence "sticker 2
            // (photo1.png)" in the message: stickers are counted from 1.
            case "negative size": return Record(r => r.items[1].size.Y = -100);
            case "shared file that is a folder": return Directory.CreateDirectory(Path.Join(_f.Root, "spoiled.lumawisp")).FullName;
            case "shared file that is a FIFO":
                {
                    var fifo = Path.Join(_f.Root, "spoiled.lumawisp");
                    // Waits for the command to end, so the pipe exists before the import. Opening
                    // a pipe for reading normally blocks until somebody writes, so an import that
                    // just opened it would hang.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!) mkfifo.WaitForExit();
                    return fifo;
                }
            case "shared file that is a device":
                {
                    // Reached through a link, as a user's path would be; the empty device keeps a missing check from reading forever.
                    var device = Path.Join(_f.Root, "spoiled.lumawisp");
                    File.CreateSymbolicLink(device, "/dev/null");
                    return device;
                }
            case "shared file larger than a shared file may be":
                {
                    // A sparse file: it takes no room on the disk.
                    var large = Edit(e => e);
                    // Grows the file to one megabyte over the limit. The added zeros would also
                    // spoil the archive, but the size is what has to be reported.
                    using (var stream = new FileStream(large, FileMode.Open)) stream.SetLength(513L * 1024 * 1024);
                    return large;
                }
            case "parts that together unpack to more than the bound":
                {
                    var copy = Edit(e => e);
                    // 250,000,000 bytes each is allowed for a single picture, but the three
                    // together claim 750,000,000, which is more than 640 MB.
                    foreach (var entry in new[] { "large.png", "target.png", "sticker-1.png" }) SharedPictureFixture.DeclareSize(copy, entry, 250_000_000);
                    return copy;
                }
            // Exactly 65,536 bytes is still allowed, so reading goes on and then finds fewer bytes
            // than were declared. The message therefore speaks of an incomplete entry, not of one
            // too large.
            case "manifest that declares exactly its bound": return Declared("manifest.json", 64 * 1024);
            case "exactly as many custom stickers as a picture may hold":
                // Adds photo2.png to photo200.png, 200 with the one already listed. That count is
                // allowed, so the import gets as far as the first picture that is missing.
                return Edit(e => Manifest(e, m => m.Replace("\"stickers\":[", "\"stickers\":[" + string.Concat(Enumerable.Range(2, 199).Select(i => $"{{\"name\":\"photo{i}.png\",\"entry\":\"sticker-{i}.png\"}},")), StringComparison.Ordinal)));
            // One letter more than the right name, so a check of the beginning alone would let it
            // through.
            case "another format's name": return ManifestText("\"lumawisp-picture\"", "\"lumawisp-pictures\"");
            case "format version 0": return ManifestText("\"version\":1", "\"version\":0");
            case "null in the list of stickers": return ManifestText("\"stickers\":[", "\"stickers\":[null,");
            // Only the name changes and the entry it points to stays good. The cases with a faulty
            // sticker list share one message, so each of them breaks a single rule.
            case "sticker name with a folder": return ManifestText("{\"name\":\"photo1.png\"", "{\"name\":\"stickers/photo1.png\"");
            case "sticker name without an extension": return ManifestText("{\"name\":\"photo1.png\"", "{\"name\":\"photo1\"");
            case "sticker without an entry": return ManifestText("\"entry\":\"sticker-1.png\"", "\"entry\":null");
            case "sticker picture in an entry that is not a PNG": return ManifestText("\"entry\":\"sticker-1.png\"", "\"entry\":\"sticker-1.jpg\"");
            // The added line points to a different entry, so the name is the only thing that is
            // repeated.
            case "sticker named twice": return ManifestText("\"stickers\":[", "\"stickers\":[{\"name\":\"photo1.png\",\"entry\":\"sticker-2.png\"},");
            // large.png is a proper name and is in the file; what is wrong is that both photos
            // claim it.
            case "one entry named for two parts": return ManifestText("\"targetPhoto\":\"target.png\"", "\"targetPhoto\":\"large.png\"");
            case "photo named in a way the writer never names one": return ManifestText("\"largePhoto\":\"large.png\"", "\"largePhoto\":\"LARGE.png\"");
            // This entry exists, so looking only for its presence would take the record for a
            // photo.
            case "photo named as the record": return ManifestText("\"targetPhoto\":\"target.png\"", "\"targetPhoto\":\"record.json\"");
            case "record missing": return Edit(e => e.Where(x => x.Name != "record.json"));
            // A bare null is valid JSON, so it parses and is then refused as not being a picture
            // file. The case with broken JSON gets another message.
            case "manifest that is null": return Edit(e => e.Select(x => x.Name == "manifest.json" ? (x.Name, Utf8("null")) : x));
            case "folder entry":
                return _f.Rewrite(path, "spoiled.lumawisp", e => e, entry =>
                {
                    // 0x41ED in the upper 16 bits is the Unix mode of a folder. The name has no
                    // slash at its end, so the mode is the only sign of it.
                    if (entry.FullName == "target.png") entry.ExternalAttributes = unchecked((int)0x41ED0000);
                });
            case "sticker picture that is not a PNG": return Edit(e => e.Select(x => x.Name == "sticker-1.png" ? (x.Name, Utf8("not a picture")) : x));
            // The JPEG header gives 6 × 8 pixels, the same size as the real photo, so only the
            // kind of picture is wrong.
            case "photo of another kind than its name says": return Edit(e => e.Select(x => x.Name == "large.png" ? (x.Name, Jpeg) : x));
            case "JPEG photo that holds a PNG":
                // The manifest and the entry are renamed together, so the photo is found and only
                // its bytes contradict the name.
                return Edit(e => Manifest(e, m => m.Replace("\"largePhoto\":\"large.png\"", "\"largePhoto\":\"large.jpg\"", StringComparison.Ordinal))
                    .Select(x => x.Item1 == "large.png" ? ("large.jpg", x.Item2) : x));
            case "entry with an empty name":
                {
                    var copy = Edit(e => e.Append(("x", Utf8("x"))));
                    // Done on the finished archive. The name has to be one character long, or the
                    // fixture throws.
                    SharedPictureFixture.EmptyName(copy, "x");
                    return copy;
                }
            // One character over the limit. The message shows only the first 60 and an ellipsis.
            case "entry name over 255 characters": return Edit(e => e.Append((new string('a', 256), Utf8("x"))));
            // The message shows a question mark in place of the control character.
            case "entry name with a control character": return Edit(e => e.Append(("x\u0001.png", Utf8("x"))));
            case "entry name with a backslash": return Edit(e => e.Select(x => x.Name == "large.png" ? ("\\large.png", x.Bytes) : x));
            case "entry name with a colon": return Edit(e => e.Select(x => x.Name == "large.png" ? ("c:large.png", x.Bytes) : x));
            // Holds no slash, so it names no other folder, but two dots in a row are enough for a
            // refusal.
            case "entry name with two dots": return Edit(e => e.Select(x => x.Name == "large.png" ? ("..large.png", x.Bytes) : x));
            // Without its last character the JSON is not complete and cannot be parsed.
            case "manifest that is not JSON": return Edit(e => Manifest(e, m => m[..^1]));
            case "record that is not JSON": return RecordText(t => "{\"items\":[" + t);
            // Valid JSON, but it holds no record; the message is the same as for a record that is
            // not JSON.
            case "record that is null": return RecordText(_ => "null");
            case "newer format version from an app version of 60 characters":
                // The new value goes in front and the old one becomes that of an extra property
                // "was", so the JSON stays valid whatever the old value is. Searching for
                // "version" with its opening quote does not touch "appVersion".
                return Edit(e => Manifest(e, m => JsonDocument.Parse(m).RootElement.ToString()
                    .Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)
                    .Replace("\"appVersion\":", $"\"appVersion\":\"{new string('v', 60)}\",\"was\":", StringComparison.Ordinal)));
            case "newer format version without an app version":
                // With a null app version, the message has nothing between its bracket and the
                // comma.
                return Edit(e => Manifest(e, m => JsonDocument.Parse(m).RootElement.ToString()
                    .Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)
                    .Replace("\"appVersion\":", "\"appVersion\":null,\"was\":", StringComparison.Ordinal)));
            case "photo whose header declares too many pixels":
                return Edit(e => e.Select(x =>
                {
                    if (x.Name != "large.png") return x;
                    var bytes = x.Bytes.ToArray();
                    // Bytes 16 to 23 of a PNG hold width and height, each as a big-endian int.
                    // They claim ten billion pixels, so the refusal has to come from the header,
                    // before room is made for the picture.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 100_000);
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 100_000);
                    return (x.Name, bytes);
                }));
            // Only the second point is spoiled, so checking just the first point of a line would
            // miss it. The message counts lines and layers from 1.
            case "line point NaN": return Record(r => r.layers[0].lines[0].points[1] = new System.Numerics.Vector3(float.NaN, 4, -0.01f));
            // A row of the table without a case here fails on this exception instead of passing
            // with a file that was not spoiled.
            default: throw new ArgumentException(spoil);
        }
    }
}
