/*
 * Follows a picture through the custom sticker menu, from the permission and the picker to the
 * stored copy, the menu entry and the placed sticker. Pictures load some frames after their node
 * appears, so tests wait for a sprite before relying on a size, or deliberately act before it is
 * there. The unusable files come from BadPictures, whose cases are built by Write and Fifo in the
 * picture folder of the running scene. Refusals are checked on all that an import would leave
 * behind: the record, the picture file and the entry.
 */
using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class CustomStickerMenuTests
{
    /// <summary>
    /// Fails on no sticker as well as on two, so each use also checks the count.
    /// </summary>
    private static Node OnlySticker(CustomStickerScene c) => Assert.Single(c.E.Stickers.Children);

    private static Vector2 Size(Node n) => n.RequireComponent<UiRect>().Size;

    /// <summary>
    /// The placed size is derived from the stored one, not from the source: 300 by 200 is stored as
    /// 512 by 341 (341.33 rounded), and 341 / 512 * 200 gives 133.203. For 1024 by 3 the short side
    /// of 1.5 becomes 2. For 10000 by 3 it would be 0.15, but one pixel is kept, which gives 200 /
    /// 512 = 0.390625. The 1 by 1 row shows that small pictures are enlarged.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 512, 256, 200, 100)]
    [InlineData(1000, 2000, 256, 512, 100, 200)]
    [InlineData(700, 700, 512, 512, 200, 200)]
    [InlineData(300, 200, 512, 341, 200, 133.20312f)]
    [InlineData(1024, 3, 512, 2, 200, 0.78125f)]
    [InlineData(1, 1, 512, 512, 200, 200)]
    [InlineData(10000, 3, 512, 1, 200, 0.390625f)]
    public void A_picture_is_stored_with_its_longer_side_512_and_placed_with_its_longer_side_200(int w, int h, int storedW, int storedH, float placedW, float placedH)
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(w, h));
        Assert.Equal(("png", storedW, storedH), (c.T.Codec.Encoded[^1].Kind, c.T.Codec.Encoded[^1].Width, c.T.Codec.Encoded[^1].Height));
        var entry = c.Manager.CustomItemHolder.GetChild(0).RequireComponent<CustomUIItem>();
        // A sticker placed before this sprite arrives would start as a 200 by 200 square, so the
        // wait keeps the sizes below exact.
        c.T.StepUntil("the entry's picture", () => entry.icon.Sprite != null);

        // The entry's node is named after the stored file, so that name is what the click looks
        // for.
        c.T.Click(name);
        c.T.Click("CloseCustomMenu");
        c.T.Step(3);

        var sticker = OnlySticker(c);
        Assert.Equal(new Vector2(placedW, placedH), Size(sticker));
        Assert.Equal(new Vector2(placedW, placedH), sticker.RequireComponent<MoveableElement>().GetOriginalScale());
        Assert.Equal(Vector3.One, sticker.LocalScale);
    }

    [Fact]
    public void A_tap_on_an_entry_whose_picture_has_not_loaded_places_a_sticker_that_sizes_itself_when_it_arrives()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(2000, 1000));
        // A second entry for the same stored file is added by hand, at index 1 behind the imported
        // one. No frame runs before its sprite is checked, so the picture is still missing.
        var late = new CustomItem { filePath = name };
        c.Manager.LoadCustomItem(late);
        var entry = c.Manager.CustomItemHolder.GetChild(1).RequireComponent<CustomUIItem>();
        Assert.Null(entry.icon.Sprite);

        // The handler is called directly, so no frame comes between the check for the missing
        // picture and the tap.
        entry.ItemClicked();
        var sticker = OnlySticker(c);
        Assert.Null(sticker.RequireComponent<CustomScreenItem>().icon.Sprite);
        // Until the picture is known the sticker is a square of 200; the 2000 by 1000 picture
        // later brings its height down to 100.
        Assert.Equal(new Vector2(200, 200), Size(sticker));

        c.T.Click("CloseCustomMenu");
        c.T.StepUntil("the sticker's picture", () => sticker.RequireComponent<CustomScreenItem>().icon.Sprite != null);
        c.T.Step(3);
        Assert.Equal(new Vector2(200, 100), Size(sticker));
    }

    [Fact]
    public void A_reloaded_sticker_keeps_its_stored_size_when_its_picture_arrives()
    {
        var record = Records.Target(0);
        using var c = new CustomStickerScene(record);
        c.OpenMenu();
        var name = c.Import(c.Png(2000, 1000));
        c.T.Click("CloseCustomMenu");
        var stored = c.App.TargetManager.GetSavedTarget(record)!;
        // The size 333 by 77 does not have the picture's 2:1 shape, so a sticker that sized itself
        // on loading would end at 200 by 100 and fail the test.
        stored.items.Add(new Item { name = name, position = new Vector3(30, -40, -3), size = new Vector2(333, 77), rotation = Quaternion.Identity });
        c.App.TargetManager.UpdateSavedTargets(stored);

        c.E.Edit.OpenNewTarget(c.App.TargetManager.GetTargetObject(stored)!);
        var sticker = OnlySticker(c);
        var item = sticker.RequireComponent<CustomScreenItem>();
        // The plain and the selected picture are separate sprites that arrive on their own, so
        // both must be there before the size is judged.
        c.T.StepUntil("both pictures", () => item.icon.Sprite != null && item.selected.Sprite != null);
        c.T.Step(5);

        Assert.NotSame(item.icon.Sprite, item.selected.Sprite);
        Assert.False(item.firstLoad);
        Assert.Equal(new Vector2(333, 77), Size(sticker));
        // The depth is set to the constant on the measured side, so this compares width and height
        // only.
        Assert.Equal(new Vector3(333, 77, CustomScreenItem.COLLIDER_DEPTH), sticker.RequireComponent<BoxCollider>().Size with { Z = CustomScreenItem.COLLIDER_DEPTH });
        Assert.Equal(new Vector3(30, -40, -3), sticker.LocalPosition);
    }

    [Fact]
    public void With_the_menu_open_the_stickers_and_lines_are_hidden_and_take_no_input()
    {
        using var c = new CustomStickerScene();
        var cat = c.E.AddSticker("cat");
        c.T.Step();
        // Earlier sounds are dropped, so the list below holds just what opening the menu plays.
        c.T.Audio.Played.Clear();
        c.OpenMenu();
        Assert.False(c.E.Stickers.ActiveSelf);
        Assert.False(c.E.Draw.layerParent.ActiveSelf);
        Assert.Equal(["tick"], c.T.Audio.Played.Select(p => p.Clip));

        // The same stroke is repeated after the menu is closed and moves the sticker then, which
        // shows that it stays put here because of the menu.
        c.E.Stroke(new Vector2(0, 0), new Vector2(40, 0), new Vector2(150, 60));
        Assert.Equal(new Vector3(0, 0, 0), cat.LocalPosition);

        c.T.Click("CloseCustomMenu");
        Assert.True(c.E.Stickers.ActiveSelf);
        Assert.True(c.E.Draw.layerParent.ActiveSelf);
        c.E.Stroke(new Vector2(0, 0), new Vector2(40, 0), new Vector2(150, 60));
        Assert.Equal(new Vector3(150, 60, -0.01f), cat.LocalPosition);
    }

    [Fact]
    public void The_pick_asks_for_a_PNG_and_a_cancelled_pick_stores_nothing()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        c.T.Click("AddItemButtonDown");
        var pick = Assert.Single(c.T.Permissions.Picks);
        Assert.Equal(("Select a PNG image", "image/png", -1), (pick.Title, pick.Mime, pick.MaxSize));
        Assert.Contains(c.T.LogLines, l => l == "Permission result: Granted");

        // A null answer is a cancelled pick. It goes on as an empty path, which is why the log
        // line expected below ends after the colon.
        c.T.Permissions.AnswerPick(null);
        c.T.Step(5);

        Assert.Contains(c.T.LogLines, l => l == "Image path: ");
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Empty(Directory.GetFiles(c.T.DataDir, "*.png"));
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
    }

    [Fact]
    public void A_refused_read_permission_opens_no_picker()
    {
        using var c = new CustomStickerScene();
        c.T.Permissions.Granted.Clear();
        c.OpenMenu();
        c.T.Click("AddItemButtonDown");
        // The refusal ends the flow before the picker is reached, so no pick is recorded.
        Assert.Empty(c.T.Permissions.Picks);
        Assert.Contains(c.T.LogLines, l => l == "Permission result: Denied");
        Assert.Contains("Open pictures", c.Menu.message!.Text);
    }

    /// <summary>
    /// Each case is a function because its file goes into the folder of a scene that only exists
    /// once the test runs. The cut case needs a generated PNG of at least 200 bytes, or the slice
    /// throws. The huge case keeps the first 24 bytes of a small PNG, up to the end of its height
    /// field, and has 9000 by 8000 written in, which claims 72 million pixels.
    /// </summary>
    public static TheoryData<string, Func<CustomStickerScene, string>> BadPictures => new()
    {
        { "not a PNG", c => Write(c, "a.png", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21]) },
        { "text named .png", c => Write(c, "t.png", "hello, this is not a picture"u8.ToArray()) },
        { "truncated", c => Write(c, "cut.png", File.ReadAllBytes(c.Png(30, 30))[..200]) },
        { "zero bytes", c => Write(c, "empty.png", []) },
        { "over 64 megapixels by its header", c => Write(c, "huge.png", File.ReadAllBytes(c.Png(2, 2))[..24].Concat(new byte[8]).ToArray(), 9000, 8000) },
        { "a directory", c => Directory.CreateDirectory(Path.Join(c.Pictures, "dir.png")).FullName },
        { "not a regular file", c => Fifo(Path.Join(c.Pictures, "fifo.png")) },
        { "missing", c => Path.Join(c.Pictures, "gone.png") },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_loaded_is_told_and_nothing_is_stored(string what, Func<CustomStickerScene, string> make)
    {
        using var c = new CustomStickerScene();
        var path = make(c);
        c.OpenMenu();
        c.T.Click("AddItemButtonDown");
        c.T.Permissions.AnswerPick(path);
        // The log line proves that loading was tried and failed; without this wait the checks for
        // nothing stored could pass before anything had happened.
        c.T.StepUntil(what + " refused", () => c.T.LogLines.Contains("Couldn't load texture from " + path));

        Assert.StartsWith("Couldn't use ", c.Menu.message!.Text);
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Empty(Directory.GetFiles(c.T.DataDir, "*.png"));
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
    }

    /// <summary>
    /// A width above zero also patches the size in the PNG header, in the caller's own array, which
    /// must then hold at least 24 bytes.
    /// </summary>
    private static string Write(CustomStickerScene c, string name, byte[] bytes, int width = 0, int height = 0)
    {
        if (width > 0)
        {
            // The PNG signature takes 8 bytes, the length and type of the first chunk 8 more, so
            // the width starts at byte 16 and the height at byte 20, both big-endian.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        }
        var path = Path.Join(c.Pictures, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Opening a named pipe for reading normally waits for a writer, and the test has none, so a
    /// loader that simply opened the path would hang here.
    /// </summary>
    private static string Fifo(string path)
    {
        // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
        if (mkfifo(path, 0x180) != 0) throw new IOException("mkfifo failed");
        return path;
    }

    /// <summary>
    /// The function comes from libc, so this case needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
