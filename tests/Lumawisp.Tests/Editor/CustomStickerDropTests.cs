/*
 * Lets files drop onto a running scene and checks what the screen under them makes of it: a placed
 * sticker on the open edit canvas, an import alone while the custom sticker menu is open, a
 * refusal with a reason elsewhere. Tests build a CustomStickerScene, send the drop through DropAt
 * or a scripted drop command, then step frames until the outcome shows. Outcomes are read from the
 * sticker nodes, the records in custom.txt, the log lines, and the menu message or the error
 * modal.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>Files dropped onto the window, by the screen they land on.</summary>
public sealed class CustomStickerDropTests
{
    /// <summary>A file let go over a canvas point, as the window hands it on: the pointer is where the drop happened.</summary>
    private static void DropAt(CustomStickerScene c, Vector2 canvas, string path)
    {
        // The drop itself carries only a path, so the pointer has to be moved before it; the step
        // afterwards runs the frame that handles it.
        c.E.Move(0, canvas);
        c.T.Scene.Input.DropFile(path);
        c.T.Step();
    }

    /// <summary>
    /// An empty string means the modal is closed, so one comparison can prove either that nothing
    /// was told or exactly what was.
    /// </summary>
    private static string ModalText(CustomStickerScene c) => c.App.ErrorModal.screenFade.isOpen ? c.App.ErrorModal.largeTitle.Text + ": " + c.App.ErrorModal.largeDescription.Text : "";

    [Fact]
    public void A_PNG_dropped_on_the_edit_canvas_becomes_a_custom_sticker_placed_where_it_was_dropped()
    {
        using var c = new CustomStickerScene();
        // With a sticker already on the canvas, the dropped one must come second, at child index 1
        // and depth -1.
        c.E.AddSticker("cat");

        DropAt(c, new Vector2(150, -200), c.Png(64, 32));
        c.T.StepUntil("the dropped sticker", () => c.E.Stickers.ChildCount == 2);
        var sticker = c.E.Stickers.GetChild(1);
        // The node exists before its picture does, and the size follows the picture, so the sprite
        // is awaited before the size is checked.
        c.T.StepUntil("its picture", () => sticker.RequireComponent<CustomScreenItem>().icon.Sprite != null);
        c.T.Step(3);

        var name = Assert.Single(c.Records());
        Assert.Equal(name, sticker.Name);
        Assert.Equal(new Vector3(150, -200, -1), sticker.LocalPosition);
        // The longer side becomes 200, so 64 by 32 gives 200 by 100.
        Assert.Equal(new Vector2(200, 100), sticker.RequireComponent<UiRect>().Size);
        Assert.Equal([name], c.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal("", ModalText(c));

        c.E.Edit.DoneButtonDown();
        var stored = c.App.TargetManager.GetSavedTarget(c.E.Record)!.items;
        Assert.Equal(["cat", name], stored.Select(i => i.name));
        Assert.Equal(new Vector3(150, -200, -1), stored[1].position);
    }

    [Fact]
    public void A_PNG_dropped_while_the_menu_is_open_joins_the_store_without_being_placed()
    {
        using var c = new CustomStickerScene();
        var png = c.Png(64, 32);
        c.OpenMenu();
        c.T.RunScript($"drop {png}");
        c.T.StepUntil("the dropped picture's entries", () => c.Manager.EditListHolder.ChildCount == 1);
        // These extra frames give a sticker placed by mistake time to appear before the canvas is
        // checked to be empty.
        c.T.Step(5);
        Assert.Contains(c.T.LogLines, l => l == "Image path: " + png);
        // The last encoded picture is the stored copy, enlarged from 64 by 32 until its longer
        // side is 512.
        Assert.Equal(("png", 512, 256), (c.T.Codec.Encoded[^1].Kind, c.T.Codec.Encoded[^1].Width, c.T.Codec.Encoded[^1].Height));
        Assert.Single(c.Records());
        Assert.Empty(c.E.Stickers.Children);
    }

    [Fact]
    public void A_shared_picture_file_dropped_while_the_menu_is_open_is_left_to_the_sharing()
    {
        using var c = new CustomStickerScene();
        // The test never creates this file, so any attempt to import it would leave one of the two
        // log lines excluded below.
        var shared = Path.Join(c.T.DataDir, "..", Path.GetFileName(c.T.DataDir) + "-gift.lumawisp");
        c.OpenMenu();
        c.T.RunScript($"drop {shared}\nwait 5");
        Assert.DoesNotContain(c.T.LogLines, l => l.StartsWith("Image path: ", StringComparison.Ordinal));
        Assert.DoesNotContain(c.T.LogLines, l => l.StartsWith("Couldn't load texture from ", StringComparison.Ordinal));
        Assert.Equal("", File.ReadAllText(c.CustomPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_without_the_read_permission_asks_for_it_and_when_refused_imports_nothing_and_says_why(bool menuOpen)
    {
        using var c = new CustomStickerScene();
        // Without grants the scripted permission request is answered with Denied.
        c.T.Permissions.Granted.Clear();
        var png = c.Png(64, 32);
        if (menuOpen) c.OpenMenu();
        DropAt(c, Vector2.Zero, png);
        c.T.Step(5);

        Assert.Equal([PermissionNames.GalleryRead], c.T.Permissions.Asked);
        Assert.Contains(c.T.LogLines, l => l == "Permission result: Denied");
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Empty(c.E.Stickers.Children);
        // The refusal is told where the user is looking: in the menu's message while it is open,
        // otherwise in the modal.
        var told = menuOpen ? c.Menu.message!.Text : ModalText(c);
        Assert.Contains("Turn on \"Open pictures\" in the settings.", told);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_dropped_on_the_edit_canvas_is_told_and_nothing_is_stored()
    {
        using var c = new CustomStickerScene();
        var notes = Path.Join(c.Pictures, "notes.txt");
        File.WriteAllText(notes, "shopping: milk, eggs");

        DropAt(c, Vector2.Zero, notes);
        c.T.StepUntil("the refusal", () => ModalText(c) != "");

        Assert.Equal("Sticker not added: Couldn't use notes.txt: it is not a PNG picture.", ModalText(c));
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Empty(Directory.GetFiles(c.T.DataDir, "*.png"));
        Assert.Empty(c.E.Stickers.Children);
    }

    /// <summary>
    /// Each row pairs a label for failure messages with the clicks that lead there from the screen
    /// shown after Done. The record screen is that screen, so its action does nothing.
    /// </summary>
    public static TheoryData<string, Action<TestScene>> OtherScreens => new()
    {
        { "the record screen", _ => { } },
        { "the list", t => t.Click("OpenList") },
        { "the add-picture screen", t => t.Click("OpenAddScreen") },
    };

    [Theory]
    [MemberData(nameof(OtherScreens))]
    public void A_PNG_dropped_on_another_screen_is_not_used_and_the_user_is_told_what_a_drop_does_there(string screen, Action<TestScene> open)
    {
        using var c = new CustomStickerScene();
        c.E.Edit.DoneButtonDown();
        c.T.Step(10);
        open(c.T);
        c.T.Step(10);
        var png = c.Png(64, 32);

        DropAt(c, Vector2.Zero, png);
        c.T.Step(5);

        Assert.True(ModalText(c).StartsWith("Drop pictures on the edit screen: ", StringComparison.Ordinal), screen + ": " + ModalText(c));
        Assert.Contains(".lumawisp", ModalText(c));
        Assert.Contains(c.T.LogLines, l => l == "DROPPED FILE NOT USED HERE (the edit screen is closed): " + png);
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        // The drop is turned down before the read permission is asked for, so no request may be
        // recorded.
        Assert.Empty(c.T.Permissions.Asked);
    }
}
