using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Lumawisp.Editor;
using Lumawisp.Targets;
using Lumawisp.Targets.Sharing;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets.Sharing;

public sealed class SharedPictureTests : IDisposable
{
    private readonly SharedPictureFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void An_exported_picture_imports_with_the_same_content_under_new_names_of_our_own()
    {
        var original = _f.DecoratedTarget();
        var path = _f.Export(original);
        Assert.Equal(Path.Join(_f.Root, "Documents", "Picture 1.lumawisp"), path);
        using (var zip = ZipFile.OpenRead(path))
            Assert.Equal(["manifest.json", "record.json", "large.png", "target.png", "sticker-1.png"], zip.Entries.Select(e => e.FullName));

        var result = _f.Import(path);

        var stored = Assert.Single(new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets);
        Assert.Equal(StorageJson.Serialize(result.Record), StorageJson.Serialize(stored));
        Assert.NotEqual(original.largeFileName, stored.largeFileName);
        Assert.NotEqual(original.targetFileName, stored.targetFileName);
        var sticker = Assert.Single(result.NewStickers).filePath;
        Assert.NotEqual("photo1.png", sticker);
        Assert.Equal([original.items[0].name, sticker, sticker], stored.items.Select(i => i.name));
        // Apart from the names, the record is the one that was shared.
        for (var i = 0; i < original.items.Count; i++) stored.items[i].name = original.items[i].name;
        (stored.largeFileName, stored.targetFileName) = (original.largeFileName, original.targetFileName);
        Assert.Equal(StorageJson.Serialize(original), StorageJson.Serialize(stored));
        Assert.Equal(File.ReadAllBytes(Path.Join(_f.Sender.Path, "photo1.png")), File.ReadAllBytes(Path.Join(_f.Receiver.Path, sticker)));
        Assert.Equal([sticker], new CustomItemFile(_f.Receiver, _f.Log).Load()!.storedItems.Select(i => i.filePath));
    }

    [Fact]
    public void The_names_inside_the_file_never_reach_the_file_system()
    {
        var path = _f.Export(_f.DecoratedTarget(stickerShade: 200));
        // The receiver already has a file under the sticker's name in the archive, with other pixels.
        var kept = _f.Png(4, 2, 99);
        File.WriteAllBytes(Path.Join(_f.Receiver.Path, "photo1.png"), kept);
        var record = Records.Target(1);
        var spoiled = _f.Rewrite(path, "named.lumawisp", entries => entries.Select(e => e.Name == "record.json"
            ? (e.Name, Utf8(JsonDocument.Parse(e.Bytes).RootElement.ToString()
                .Replace(record.largeFileName, "../../outside.jpg", StringComparison.Ordinal)
                .Replace(record.targetFileName, "/tmp/absolute.jpg", StringComparison.Ordinal)))
            : e));

        var result = _f.Import(spoiled);

        Assert.Equal(kept, File.ReadAllBytes(Path.Join(_f.Receiver.Path, "photo1.png")));
        Assert.False(File.Exists(Path.Join(_f.Root, "outside.jpg")));
        var names = Directory.EnumerateFileSystemEntries(_f.Receiver.Path).Select(Path.GetFileName).Order().ToList();
        var ours = new[] { result.Record.largeFileName, result.Record.targetFileName, result.NewStickers[0].filePath };
        Assert.All(ours, n => Assert.Matches("^photo[0-9]+\\.png$", n));
        Assert.Equal([.. ours.Append("photo1.png").Append("custom.txt").Append("storage.txt").Order()], names);
    }

    [Fact]
    public void Importing_the_same_file_twice_gives_two_targets_and_one_custom_sticker()
    {
        var path = _f.Export(_f.DecoratedTarget());

        var first = _f.Import(path);
        var second = _f.Import(path);

        Assert.Single(first.NewStickers);
        Assert.Empty(second.NewStickers);
        Assert.Equal(1, second.ReusedStickers);
        var targets = new StorageFile(_f.Receiver, _f.Log).Load()!.storedTargets;
        Assert.Equal(2, targets.Count);
        Assert.NotEqual(targets[0].targetFileName, targets[1].targetFileName);
        Assert.Equal(targets[0].items.Select(i => i.name), targets[1].items.Select(i => i.name));
        Assert.Single(new CustomItemFile(_f.Receiver, _f.Log).Load()!.storedItems);
        Assert.Equal(5, Directory.EnumerateFiles(_f.Receiver.Path, "photo*").Count());
    }

    [Fact]
    public void An_export_never_replaces_a_file_it_finds_and_numbers_the_next_one()
    {
        var target = _f.DecoratedTarget();
        var first = _f.Export(target);
        var second = _f.Export(target);
        Assert.Equal(Path.Join(_f.Root, "Documents", "Picture 1 (2).lumawisp"), second);
        var error = Assert.Throws<SharedPictureException>(() => SharedPictureWriter.ExportTo(_f.Sender, target, first, DateTime.Now));
        Assert.Contains("already exists", error.Message, StringComparison.Ordinal);
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(Path.Join(_f.Root, "Documents")).Count());
    }

    [Theory]
    [InlineData("as the writer names it", "manifest.json", false, null)]
    [InlineData("after a byte-order mark", "manifest.json", true, null)]
    [InlineData("in upper case", "MANIFEST.JSON", false, "it has no manifest")]
    [InlineData("in mixed case", "Manifest.json", false, "it has no manifest")]
    public void The_manifest_is_only_the_entry_named_as_the_writer_names_it_and_may_start_with_a_byte_order_mark(string what, string entryName, bool bom, string? refusal)
    {
        var path = _f.Rewrite(_f.Export(_f.DecoratedTarget()), "renamed.lumawisp",
            e => e.Select(x => x.Name == "manifest.json" ? (entryName, bom ? [.. Encoding.UTF8.Preamble, .. x.Bytes] : x.Bytes) : x));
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
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_file_is_refused_with_its_message_and_nothing_is_written(string spoil, string message)
    {
        var path = Spoil(_f.Export(_f.DecoratedTarget()), spoil);
        _f.Import(_f.Export(_f.DecoratedTarget(), "Earlier"));
        var before = _f.ReceiverState();

        var error = Assert.Throws<SharedPictureException>(() => _f.Import(path));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, _f.ReceiverState());
    }

    private string Spoil(string path, string spoil)
    {
        string Edit(Func<List<(string Name, byte[] Bytes)>, IEnumerable<(string Name, byte[] Bytes)>> edit) => _f.Rewrite(path, "spoiled.lumawisp", edit);
        IEnumerable<(string, byte[])> Manifest(List<(string Name, byte[] Bytes)> e, Func<string, string> change) =>
            e.Select(x => x.Name == "manifest.json" ? (x.Name, Utf8(change(Encoding.UTF8.GetString(x.Bytes)))) : x);
        switch (spoil)
        {
            case "zip bomb (declares more than the bound)":
                {
                    var bomb = Edit(e => e.Select(x => x.Name == "large.png" ? (x.Name, new byte[8 * 1024 * 1024]) : x));
                    SharedPictureFixture.DeclareSize(bomb, "large.png", 0xFFFF_FFF0);
                    return bomb;
                }
            case "entry that inflates past its declared size":
                {
                    // Reading stops at the declared size, so what arrives is a picture cut short.
                    var lying = Edit(e => e.Select(x => x.Name == "large.png" ? (x.Name, [.. x.Bytes, .. new byte[4 * 1024 * 1024]]) : x));
                    SharedPictureFixture.DeclareSize(lying, "large.png", (uint)_f.Png(6, 8, 10).Length - 10);
                    return lying;
                }
            case "truncated archive":
                {
                    var bytes = File.ReadAllBytes(path);
                    var cut = Path.Join(_f.Root, "cut.lumawisp");
                    File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
                    return cut;
                }
            case "entry named ../x": return Edit(e => e.Append(("../x", Utf8("x"))));
            case "absolute entry name": return Edit(e => e.Append(("/etc/passwd", Utf8("x"))));
            case "entry in a folder": return Edit(e => e.Select(x => x.Name == "large.png" ? ("pics/large.png", x.Bytes) : x));
            case "link entry":
                return _f.Rewrite(path, "spoiled.lumawisp", e => e, entry =>
                {
                    if (entry.FullName == "target.png") entry.ExternalAttributes = unchecked((int)0xA1FF0000);
                });
            case "duplicate entry": return Edit(e => e.Append(("large.png", _f.Png(6, 8, 10))));
            case "record names a missing photo": return Edit(e => e.Where(x => x.Name != "large.png"));
            case "record names a missing sticker picture":
                return Edit(e => Manifest(e, m => JsonDocument.Parse(m).RootElement.ToString().Replace("\"stickers\":[{\"name\":\"photo1.png\",\"entry\":\"sticker-1.png\"}]", "\"stickers\":[]", StringComparison.Ordinal)));
            case "newer format version": return Edit(e => Manifest(e, m => m.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal)));
            case "foreign zip": return Edit(e => e.Where(x => x.Name != "manifest.json").Append(("mimetype", Utf8("application/epub+zip"))));
            case "damaged photo": return Edit(e => e.Select(x => x.Name == "target.png" ? (x.Name, x.Bytes[..30]) : x));
            case "not a zip at all":
                {
                    var text = Path.Join(_f.Root, "text.lumawisp");
                    File.WriteAllText(text, "hello");
                    return text;
                }
            default: throw new ArgumentException(spoil);
        }
    }
}
