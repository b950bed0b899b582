/*
 * Opens records whose custom sticker names a picture that is not in the data folder, and follows
 * that sticker through showing, moving, trashing and Done. A record is prepared first, an
 * EditorScene is started on it, and results are read from the node found by Placeholder and from
 * the saved target through StoredItems. A picture reached through a link serves as the
 * counterexample that must load normally. The last test starts from the store's delete instead,
 * which counts the pictures that will be left with a missing one.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>A stored custom sticker whose picture left the store is shown as a "missing picture" stand-in that can be moved and thrown away.</summary>
public sealed class CustomStickerMissingPictureTests
{
    /// <summary>
    /// The name has the form that imports give their files, photo, digits and .png, and no test
    /// writes a file of that name.
    /// </summary>
    private const string Gone = "photo638700000000000099.png";

    /// <summary>
    /// Shared by the tests through a static field, so it must stay unchanged. Its fractions,
    /// negative values and rotation make any rounding or resetting show up when it is compared.
    /// </summary>
    private static readonly Item Stored = new()
    {
        name = Gone,
        position = new Vector3(-120.5f, 240.25f, -1),
        size = new Vector2(333, 77),
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f),
    };

    /// <summary>
    /// The sticker is added behind the record's own "cat", which is what must remain once it has
    /// been thrown away.
    /// </summary>
    private static SavedTarget WithGoneSticker()
    {
        var record = Records.Decorated(0);
        record.items.Add(Stored);
        return record;
    }

    private static List<Item> StoredItems(EditorScene e) => e.App.TargetManager.GetSavedTarget(e.Record)!.items;

    /// <summary>
    /// Searches by name because other stickers can lie on the same canvas, and fails unless exactly
    /// one matches.
    /// </summary>
    private static Node Placeholder(EditorScene e) => Assert.Single(e.Stickers.Children, n => n.Name == Gone);

    /// <summary>
    /// The art takes the sticker's shape with a longer side of 256: 77 / 333 * 256 is 59.2, so 59,
    /// and 80 / 200 * 256 is 102.4, so 102. For 200 by 1 the ratio would give 1.28, yet the art is
    /// 32 high, so very thin stickers do not follow it.
    /// </summary>
    [Theory]
    [InlineData(333, 77, 256, 59)]
    [InlineData(80, 200, 102, 256)]
    [InlineData(200, 1, 256, 32)]
    public void The_stand_in_takes_the_stored_place_and_size_and_shows_the_missing_picture_art(float w, float h, int artW, int artH)
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = Gone, position = Stored.position, size = new Vector2(w, h), rotation = Stored.rotation });
        using var e = new EditorScene(record);
        e.T.Step(5);

        var sticker = Placeholder(e);
        var item = sticker.RequireComponent<CustomScreenItem>();
        Assert.True(item.missingPicture);
        // The flag has to be off because the size comes from the record and must not be worked out
        // from a picture.
        Assert.False(item.firstLoad);
        Assert.Equal((artW, artH), (item.icon.Sprite!.Texture.Width, item.icon.Sprite.Texture.Height));
        Assert.Equal((artW, artH), (item.selected.Sprite!.Texture.Width, item.selected.Sprite.Texture.Height));
        Assert.Equal(new Vector2(w, h), sticker.RequireComponent<UiRect>().Size);
        Assert.Equal(new Vector3(w, h, CustomScreenItem.COLLIDER_DEPTH), sticker.RequireComponent<BoxCollider>().Size with { Z = CustomScreenItem.COLLIDER_DEPTH });
        Assert.Equal(Stored.position, sticker.LocalPosition);
        Assert.Contains(e.T.LogLines, l => l == "CUSTOM STICKER PICTURE MISSING: " + Gone);
    }

    [Fact]
    public void A_picture_that_is_a_link_to_a_picture_in_the_data_folder_is_shown_not_stood_in_for()
    {
        const string linked = "photo638700000000000098.png";
        var record = Records.Target(0);
        record.items.Add(new Item { name = linked, position = Stored.position, size = new Vector2(80, 40), rotation = Stored.rotation });
        using var e = new EditorScene(record, beforeStart: t =>
        {
            File.WriteAllBytes(Path.Join(t.DataDir, "kept.png"), t.Codec.EncodePng(new Texture2D(40, 20)));
            // The relative link target is resolved from the link's own folder, so it leads to the
            // file written just before. Both exist before the app starts and opens the record.
            File.CreateSymbolicLink(Path.Join(t.DataDir, linked), "kept.png");
        });
        var item = Assert.Single(e.Stickers.Children, n => n.Name == linked).RequireComponent<CustomScreenItem>();
        e.T.StepUntil("the linked picture", () => item.icon.Sprite != null);

        Assert.False(item.missingPicture);
        Assert.DoesNotContain(e.T.LogLines, l => l.StartsWith("CUSTOM STICKER PICTURE MISSING", StringComparison.Ordinal));
    }

    [Fact]
    public void Done_writes_an_untouched_stand_in_back_exactly_as_it_was_stored_and_in_its_place()
    {
        using var e = new EditorScene(WithGoneSticker());
        // Comparing the serialised text catches a changed order or a slightly altered number as
        // well as a lost item.
        var before = StorageJson.Serialize(StoredItems(e));
        e.T.Step(5);

        e.Edit.DoneButtonDown();

        Assert.Equal(before, StorageJson.Serialize(StoredItems(e)));
    }

    [Fact]
    public void A_stand_in_can_be_moved_and_then_thrown_away()
    {
        using var e = new EditorScene(WithGoneSticker());
        e.T.Step(5);
        var sticker = Placeholder(e);
        var at = new Vector2(Stored.position.X, Stored.position.Y);

        e.Stroke(at, at + new Vector2(10, 0), at + new Vector2(60, -30));
        e.Edit.DoneButtonDown();
        var moved = Assert.Single(StoredItems(e), i => i.name == Gone);
        // Only x and y are compared, since dragging a sticker can also change its depth.
        Assert.Equal(new Vector2(at.X + 60, at.Y - 30), new Vector2(moved.position.X, moved.position.Y));
        Assert.Equal(Stored.size, moved.size);

        // Reopening builds the canvas from the stored record again, so the sticker node has to be
        // looked up anew.
        e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(e.Record)!);
        e.T.Step(5);
        sticker = Placeholder(e);
        var trash = e.Items.trashCan;
        at = new Vector2(sticker.LocalPosition.X, sticker.LocalPosition.Y);
        // The finger goes down on the sticker, starts the drag with a short move, rests two frames
        // over the trash can and is lifted there. Frames run in between so that each stage is
        // handled.
        e.Finger(0, at, true);
        e.T.Step();
        e.Move(0, at + new Vector2(10, 0));
        e.T.Step();
        e.Move(0, new Vector2(trash.LocalPosition.X, trash.LocalPosition.Y));
        e.T.Step(2);
        e.Finger(0, new Vector2(trash.LocalPosition.X, trash.LocalPosition.Y), false);
        e.T.Step();
        // Kept aside for Undo while the screen is open, off the canvas.
        Assert.False(sticker.ActiveInHierarchy);

        // Closing the screen with Done destroys the node that was held back and leaves its item
        // out of the saved target.
        e.Edit.DoneButtonDown();
        Assert.True(sticker.IsDestroyed);
        Assert.Equal(["cat"], StoredItems(e).Select(i => i.name));
    }

    [Fact]
    public void The_stores_delete_says_how_many_pictures_keep_a_stand_in()
    {
        var other = Records.Target(1);
        // Both targets are in storage before the start, so a second picture exists that can use
        // the sticker without being open.
        using var c = new CustomStickerScene(beforeStart: t =>
        {
            t.WriteFile("storage.txt", Records.Json(Records.Target(0), other));
            t.WriteFile(other.largeFileName, "large");
            t.WriteFile(other.targetFileName, "target");
        });
        c.OpenMenu();
        var unused = c.Import(c.Png(30, 30, "unused.png"));
        var used = c.Import(c.Png(40, 20, "used.png"));
        var stored = c.App.TargetManager.GetSavedTarget(other)!;
        stored.items.Add(new Item { name = used, size = new Vector2(80, 40), rotation = Quaternion.Identity });
        c.App.TargetManager.UpdateSavedTargets(stored);
        c.T.StepUntil("the entry's picture", () => c.Manager.CustomItemHolder.GetChild(1).RequireComponent<CustomUIItem>().icon.Sprite != null);
        // This puts the sticker on the open canvas and Done is not pressed. The count of 2
        // expected below is therefore one stored item in the other target and one unsaved sticker
        // here.
        c.T.Click(used);

        // Nothing uses this one, so its delete must leave the message empty.
        c.T.Click(unused + "/DeleteButtonDown");
        Assert.Equal("", c.Menu.message!.Text);
        c.T.Click(used + "/DeleteButtonDown");
        Assert.Equal("Deleted. The 2 pictures that use it keep a \"missing picture\" frame in its place, to move or throw away.", c.Menu.message.Text);
    }
}
