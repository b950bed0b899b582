/*
 * Checks how StorageFile reads and writes storage.txt, using a real temporary folder for each
 * test. Most tests put chosen text or bytes in place, call Load and look at three things: the
 * records returned, the files now in the folder and the lines logged. The others go through Write
 * and compare the exact text or the values read back. Three outcomes of a bad file are kept apart:
 * an empty file stays and gives null, text that cannot be parsed is moved aside, and a path that
 * cannot be read at all is only reported.
 */
using System.Numerics;
using System.Text;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class StorageFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumawisp-storage-").FullName;
    private readonly List<string> _log = [];
    /// <summary>
    /// Built with a clock that returns the same number at each call, so the name of a file moved
    /// aside is known beforehand: storage.txt.broken- followed by that number.
    /// </summary>
    private readonly StorageFile _file;

    public StorageFileTests()
    {
        var log = new Log();
        log.AddSink(_log.Add);
        _file = new StorageFile(new AppDataFolder(_dir), log, () => 638712345678901234);
    }

    private string PathOf(string name) => Path.Join(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_missing_file_is_created_empty_and_reads_as_none()
    {
        Assert.Null(_file.Load());
        // Length throws when the file does not exist, so this also proves that Load created it.
        Assert.Equal(0, new FileInfo(PathOf("storage.txt")).Length);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_told_once_and_told_again_only_after_it_was_read()
    {
        var told = new List<string>();
        _file.FileUnreadable += told.Add;
        // Puts a folder where the file belongs, which makes reading fail without touching
        // permissions. The delete comes first because a folder cannot be created while a file has
        // that name; it does nothing when no file is there.
        void Unreadable()
        {
            File.Delete(PathOf("storage.txt"));
            Directory.CreateDirectory(PathOf("storage.txt"));
        }
        Unreadable();
        Assert.Null(_file.Load());
        // The second failure in a row must raise no event, so the list still holds one reason.
        Assert.Null(_file.Load());
        Assert.Equal(["a folder, not a file"], told);

        Directory.Delete(PathOf("storage.txt"));
        File.WriteAllText(PathOf("storage.txt"), Records.Json(Records.Target(0)));
        // A successful read arms the notice again; without it the next failure would stay silent.
        Assert.Single(_file.Load()!.storedTargets);
        Unreadable();
        Assert.Null(_file.Load());

        Assert.Equal(["a folder, not a file", "a folder, not a file"], told);
        // Three loads failed, but the log follows the event: one line before the good read and one
        // after it.
        Assert.Equal(2, _log.Count(l => l.StartsWith("STORAGE FILE UNREADABLE: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_file_reads_as_none_and_is_left_as_it_is()
    {
        File.WriteAllBytes(PathOf("storage.txt"), []);
        var before = File.GetLastWriteTimeUtc(PathOf("storage.txt"));
        Assert.Null(_file.Load());
        // An unchanged write time shows that Load did not rewrite the file, which a check of its
        // length alone would miss.
        Assert.Equal(before, File.GetLastWriteTimeUtc(PathOf("storage.txt")));
        Assert.Equal(["storage.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_is_compact_utf8_without_bom_with_keys_in_declaration_order()
    {
        var t = new SavedTarget { largeFileName = "a.jpg", targetFileName = "b.jpg" };
        t.items.Add(new Item { name = "cat", position = new Vector3(1, 2, 3), size = new Vector2(4, 5), rotation = new Quaternion(0, 0, 0, 1) });
        t.layers.Add(new Layer { lines = [new Line { points = [new Vector3(6, 7, -0.01f)], lineColor = new Color(1, 0, 0.5f, 1) }] });
        _file.Write(new TargetManager.TargetStorage { storedTargets = [t] });

        var bytes = File.ReadAllBytes(PathOf("storage.txt"));
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // The whole text is compared, so a renamed key, a changed key order or added white space
        // fails here. It also pins number formatting: -0.01f must come out as -0.01, not as the
        // longer digits of the float widened to a double.
        Assert.Equal(
            """{"storedTargets":[{"largeFileName":"a.jpg","targetFileName":"b.jpg","items":[{"name":"cat","position":{"x":1,"y":2,"z":3},"size":{"x":4,"y":5},"rotation":{"x":0,"y":0,"z":0,"w":1}}],"layers":[{"lines":[{"points":[{"x":6,"y":7,"z":-0.01}],"lineColor":{"r":1,"g":0,"b":0.5,"a":1}}]}]}]}""",
            Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0.01f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.789f)]
    [InlineData(16777216f)]
    [InlineData(1e-38f)]
    public void Every_float_reads_back_bit_for_bit(float value)
    {
        var t = Records.Target(0);
        // Three variants of the value go into one position. For float.Epsilon, half the value
        // rounds to 0, so that case covers a plain zero as well.
        t.items.Add(new Item { name = "x", position = new Vector3(value, -value, value * 0.5f), size = new Vector2(value, value), rotation = new Quaternion(value, 0, -value, 1) });
        t.layers.Add(new Layer { lines = [new Line { points = [new Vector3(value, value, value)], lineColor = new Color(value, 0, 0, value) }] });
        _file.Write(new TargetManager.TargetStorage { storedTargets = [t] });

        var back = _file.Load()!.storedTargets[0];
        // The bits are compared because equality on floats treats 0 and -0 as the same number.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.items[0].position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(back.items[0].position.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(value * 0.5f), BitConverter.SingleToInt32Bits(back.items[0].position.Z));
        Assert.Equal(t.items[0].rotation, back.items[0].rotation);
        Assert.Equal(t.items[0].size, back.items[0].size);
        Assert.Equal(t.layers[0].lines[0].points, back.layers[0].lines[0].points);
        Assert.Equal(t.layers[0].lines[0].lineColor, back.layers[0].lines[0].lineColor);
    }

    [Fact]
    public void A_decorated_record_round_trips_with_names_order_and_numbers()
    {
        var written = new TargetManager.TargetStorage { storedTargets = [Records.Decorated(0), Records.Target(1)] };
        _file.Write(written);
        // Comparing the serialized text checks names, order and numbers in one step, but it cannot
        // notice a value that Serialize itself leaves out.
        Assert.Equal(StorageJson.Serialize(written), StorageJson.Serialize(_file.Load()));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_or_null_keys_read_as_empty_values()
    {
        // The position holds traps for a loose reader: "xy" starts like "x", and a "y" of 7 sits
        // nested inside the unknown "w". Neither may reach the vector, so x is 2, z is 3 and the
        // absent y stays 0.
        File.WriteAllText(PathOf("storage.txt"),
            """{"version":3,"storedTargets":[{"targetFileName":"t.jpg","extra":{"a":[1,2]},"items":[{"name":"cat","position":{"x":2,"xy":9,"w":[1,{"y":7}],"z":3}}],"layers":null},{"largeFileName":null}]}""");

        var storage = _file.Load()!;
        var first = storage.storedTargets[0];
        Assert.Equal("", first.largeFileName);
        Assert.Equal("t.jpg", first.targetFileName);
        Assert.Equal(new Vector3(2, 0, 3), first.items[0].position);
        Assert.Equal(Vector2.Zero, first.items[0].size);
        Assert.Empty(first.layers);
        Assert.Equal("", storage.storedTargets[1].largeFileName);
        Assert.Empty(storage.storedTargets[1].items);
    }

    [Fact]
    public void Null_entries_in_any_list_are_left_out_and_the_rest_is_read()
    {
        // A null entry stands in each list from targets down to lines, next to an entry that must
        // survive. Null values inside a surviving entry become an empty name or an empty list.
        File.WriteAllText(PathOf("storage.txt"),
            """{"storedTargets":[null,{"targetFileName":"t.jpg","items":[null,{"name":null}],"layers":[null,{"lines":[null,{"points":null}]}]}]}""");

        var target = Assert.Single(_file.Load()!.storedTargets);

        Assert.Equal("t.jpg", target.targetFileName);
        Assert.Equal("", Assert.Single(target.items).name);
        Assert.Empty(Assert.Single(Assert.Single(target.layers).lines).points);
        // Null entries do not make the file broken; a broken one would have been moved aside and
        // be missing here.
        Assert.True(File.Exists(PathOf("storage.txt")));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_read_as_replacement_characters_and_the_records_are_kept()
    {
        // 0xFF can never occur in UTF-8, and 0xC3 starts a two-byte character that the following
        // dot cannot complete. Each therefore reads as one U+FFFD, giving two in the name.
        File.WriteAllBytes(PathOf("storage.txt"), [.. "{\"storedTargets\":[{\"largeFileName\":\"a"u8, 0xFF, 0xC3, .. ".jpg\",\"targetFileName\":\"t.jpg\"}]}"u8]);

        var target = Assert.Single(_file.Load()!.storedTargets);

        Assert.Equal("a\uFFFD\uFFFD.jpg", target.largeFileName);
        Assert.Equal("t.jpg", target.targetFileName);
        Assert.Equal(["storage.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Numbers_that_json_cannot_hold_are_written_as_words_and_read_back()
    {
        var t = Records.Target(0);
        t.items.Add(new Item { name = "x", position = new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity), size = new Vector2(1, float.NaN) });
        _file.Write(new TargetManager.TargetStorage { storedTargets = [t] });

        // The line breaks next to the triple quotes are not part of a raw string, so this searches
        // for a single-line fragment.
        Assert.Contains("""
            "position":{"x":"NaN","y":"Infinity","z":"-Infinity"},"size":{"x":1,"y":"NaN"}
            """, File.ReadAllText(PathOf("storage.txt")), StringComparison.Ordinal);
        var back = _file.Load()!.storedTargets[0].items[0];
        // NaN does not equal itself under ==, hence IsNaN; the vector's text is passed along to
        // show the values if the check fails.
        Assert.True(float.IsNaN(back.position.X) && back.position.Y == float.PositiveInfinity && back.position.Z == float.NegativeInfinity, back.position.ToString());
        Assert.True(back.size.X == 1 && float.IsNaN(back.size.Y), back.size.ToString());
    }

    /// <summary>
    /// The cases go from text that is no JSON and JSON cut off half-way to valid JSON of the wrong
    /// shape: a string for the list, an array at the root, a number for a vector and a boolean for
    /// a coordinate. A single wrong value deep inside condemns the whole file, unlike a null or an
    /// unknown key.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"storedTargets":[{"largeFileName":""")]
    [InlineData("""{"storedTargets":"oops"}""")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"storedTargets":[{"items":[{"position":5}]}]}""")]
    [InlineData("""{"storedTargets":[{"items":[{"position":{"x":true}}]}]}""")]
    public void A_file_that_cannot_be_parsed_is_moved_aside_and_reads_as_none(string text)
    {
        File.WriteAllText(PathOf("storage.txt"), text);

        Assert.Null(_file.Load());

        // The user's text must survive unchanged under the new name, since the app goes on with no
        // targets.
        Assert.Equal(text, File.ReadAllText(PathOf("storage.txt.broken-638712345678901234")));
        Assert.False(File.Exists(PathOf("storage.txt")));
        Assert.Contains(_log, l => l.StartsWith("STORAGE FILE UNREADABLE: ", StringComparison.Ordinal) && l.EndsWith("(kept as storage.txt.broken-638712345678901234; starting with no targets)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_broken_file_in_the_same_tick_does_not_replace_the_first()
    {
        File.WriteAllText(PathOf("storage.txt"), "first broken");
        _file.Load();
        File.WriteAllText(PathOf("storage.txt"), "second broken");
        _file.Load();

        Assert.Equal("first broken", File.ReadAllText(PathOf("storage.txt.broken-638712345678901234")));
        // The clock gives the same number again and that name is taken, so the number goes up by
        // one: ...234 becomes ...235.
        Assert.Equal("second broken", File.ReadAllText(PathOf("storage.txt.broken-638712345678901235")));
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        _file.Write(new TargetManager.TargetStorage { storedTargets = [Records.Decorated(0), Records.Decorated(1)] });
        // The second text is much shorter than the first, so an overwrite that did not cut the
        // file would leave old records behind the closing brace.
        _file.Write(new TargetManager.TargetStorage());

        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(PathOf("storage.txt")));
        Assert.Equal(["storage.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
