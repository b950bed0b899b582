/*
 * Drives the kept thumbnails through the list screen of the app scene. Start saves two targets
 * with different large photos and opens the list, which leaves one entry on disk for each photo.
 * The tests then close the list, alter or inspect an entry file, and open the list again to see
 * whether the entry was used or made again. An entry's path comes from the hash of the photo's
 * bytes, so photo and entry can be matched without going through the target's name. The last test
 * plants leftovers in the folder before the scene exists, because the clean-up belongs to
 * start-up.
 */
using System.Security.Cryptography;
using System.Text;
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Pictures;

/// <summary>The list's thumbnails are kept in the data folder; an entry that cannot be used is made again.</summary>
public sealed class PhotoThumbnailsTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private SectionTargetList List => _t.App.MenuController.listTargetScreen;

    private UiImage Thumbnail(int row) => List.listParent.GetChild(row).GetComponent<TrackerListItem>()!.trackerImage;

    /// <summary>Two pictures whose large photos differ, so their entries do.</summary>
    private (SavedTarget[] Targets, byte[][] Photos) Start()
    {
        var targets = new[] { Records.Target(0), Records.Target(1) };
        var photos = new[] { _t.Codec.EncodePng(new Texture2D(600, 400)), _t.Codec.EncodePng(new Texture2D(400, 600)) };
        _t.WriteFile("storage.txt", Records.Json(targets));
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllBytes(Path.Join(_t.DataDir, targets[i].largeFileName), photos[i]);
            _t.WriteFile(targets[i].targetFileName, "target");
        }
        _t.WithScriptedPermissions().WithAppScene().Step();
        ShowList();
        return (targets, photos);
    }

    private void ShowList()
    {
        List.OpenList();
        _t.StepUntil("both rows show their thumbnails", () => Thumbnail(0).Sprite != null && Thumbnail(1).Sprite != null);
    }

    private void HideList()
    {
        List.CloseList();
        // Without this wait the next ShowList could pass at once on the sprites still held from
        // the previous opening, before any entry had been read again.
        _t.StepUntil("the closed list lets its thumbnails go", () => Thumbnail(0).Sprite == null);
    }

    /// <summary>
    /// The key is the SHA-256 of the encoded photo file, not its name, so equal photos would share
    /// one path.
    /// </summary>
    private string EntryOf(byte[] photo) => _t.App.TextureTools.Thumbnails.PathOf(SHA256.HashData(photo));

    public static TheoryData<string, string> Damages => new()
    {
        { "cut short", "damaged or cut short" },
        { "a changed byte", "damaged or cut short" },
        { "not ours", "not a thumbnail of this version" },
        { "an older version", "not a thumbnail of this version" },
        { "another photo's", "made from another photo" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_made_again_with_a_log_line_and_the_row_still_shows_its_picture(string damage, string reason)
    {
        var (targets, photos) = Start();
        var entry = EntryOf(photos[0]);
        var kept = File.ReadAllBytes(entry);
        HideList();

        // Each case breaks one thing: half the length, one flipped bit in the last byte at full
        // length, foreign text, or the first 8 bytes replaced with the rest intact. The default
        // case is a sound entry that belongs to the other photo, so just the link to its photo is
        // wrong.
        var damaged = damage switch
        {
            "cut short" => kept[..(kept.Length / 2)],
            "a changed byte" => [.. kept[..^1], (byte)(kept[^1] ^ 0x40)],
            "not ours" => Encoding.ASCII.GetBytes("a file of someone else's"),
            "an older version" => [.. Encoding.ASCII.GetBytes("LWTHUMB0"), .. kept[8..]],
            _ => File.ReadAllBytes(EntryOf(photos[1])),
        };
        File.WriteAllBytes(entry, damaged);
        ShowList();

        // The 600 x 400 photo is scaled by 0.64 on both sides: 600 becomes 384 and 400 becomes
        // 256, so the shape is kept.
        Assert.Equal((384, 256), (Thumbnail(0).Sprite!.Texture.Width, Thumbnail(0).Sprite!.Texture.Height));
        Assert.Equal(Color.White, Thumbnail(0).Color);
        var remade = $"THUMBNAIL REMADE: {targets[0].largeFileName}: the kept thumbnail was not used ({reason}): it was made again";
        Assert.Single(_t.LogLines, remade);
        // Making the entry again has to give the same bytes as the first time, so this also fails
        // if the output varies between runs.
        Assert.Equal(kept, File.ReadAllBytes(entry));

        // The entry made again is used from then on.
        HideList();
        ShowList();
        // The filter matches any row's line, so a second remake of either entry would fail here.
        Assert.Single(_t.LogLines, l => l.StartsWith("THUMBNAIL REMADE", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_entry_is_used_and_deleting_the_picture_removes_it()
    {
        var (_, photos) = Start();
        HideList();
        // Writing the entry again would move its last write time, so an equal stamp after
        // reopening shows that the file was left as it was.
        var stamp = File.GetLastWriteTimeUtc(EntryOf(photos[0]));
        ShowList();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(EntryOf(photos[0])));

        List.listParent.GetChild(0).GetComponent<TrackerListItem>()!.DeleteTracker();
        _t.Step();

        Assert.False(File.Exists(EntryOf(photos[0])));
        Assert.True(File.Exists(EntryOf(photos[1])));
    }

    [Fact]
    public void What_a_killed_write_left_in_the_folder_is_removed_at_start_up()
    {
        var folder = Directory.CreateDirectory(Path.Join(_t.DataDir, PhotoThumbnails.FolderName)).FullName;
        var left = "." + new string('a', 64) + ".thumb." + new string('0', 32) + ".tmp";
        File.WriteAllText(Path.Join(folder, left), "half a thumbnail");
        // This name lacks the form of an unfinished write, so it shows that the clean-up goes by
        // name and does not empty the folder.
        File.WriteAllText(Path.Join(folder, "someone's.txt"), "not ours");

        Start();

        Assert.False(File.Exists(Path.Join(folder, left)));
        Assert.True(File.Exists(Path.Join(folder, "someone's.txt")));
        Assert.Contains("REMOVED UNFINISHED THUMBNAIL WRITE: " + left, _t.LogLines);
    }
}
