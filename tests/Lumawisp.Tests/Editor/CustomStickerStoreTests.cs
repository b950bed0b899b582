/*
 * Checks that the three traces of a custom sticker stay in step: its record in custom.txt, its
 * picture in the data folder, and its pair of entries, one in CustomItemHolder and one in
 * EditListHolder. A delete removes the record first; if that fails the picture and entries stay,
 * while a picture that cannot be removed afterwards is only logged. The record file is read at
 * start-up, so tests of damaged content prepare it in beforeStart, and those that expect a notice
 * collect it in afterStart through StartUpNotice. Saved targets are not changed by a delete, which
 * is why several tests read them again afterwards.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Shell;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class CustomStickerStoreTests
{
    /// <summary>The notice the start-up shows, read and closed before the edit screen opens.</summary>
    private static (string Title, string Text) StartUpNotice(TestScene t)
    {
        var modal = t.App.ErrorModal;
        t.StepUntil("the start-up notice", () => modal.screenFade.isOpen);
        // The texts are copied before the click, so the result does not depend on what closing
        // does to the modal.
        var told = (modal.largeTitle.Text, modal.largeDescription.Text);
        t.Click("CloseModal");
        return told;
    }

    [Fact]
    public void The_first_start_creates_an_empty_custom_txt_and_no_entries()
    {
        using var c = new CustomStickerScene();
        // Nothing wrote the file beforehand, so it comes from the start-up. It holds no text at
        // all, not a list without records as after a delete.
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, c.Manager.EditListHolder.ChildCount);
    }

    [Fact]
    public void Two_imports_give_two_records_and_two_pairs_of_entries_in_import_order_and_come_back_after_a_restart()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var first = c.Import(c.Png(40, 20, "a.png"));
        var second = c.Import(c.Png(20, 40, "b.png"));

        Assert.Equal([first, second], c.Records());
        // The stored name is generated and does not follow the source name a.png.
        Assert.Matches(@"^photo[0-9]+\.png$", first);
        // This pins the exact text: key names, order and no white space. With two dollar signs the
        // holes are written in double braces, so single braces are plain JSON.
        Assert.Equal($$"""{"storedItems":[{"filePath":"{{first}}"},{"filePath":"{{second}}"}]}""", File.ReadAllText(c.CustomPath));
        Assert.Equal([first, second], c.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal([first, second], c.Manager.EditListHolder.Children.Select(n => n.Name));
        Assert.Empty(c.E.Stickers.Children);

        // The restart is played by a second app on a copy of the data folder, so whatever it shows
        // was read from disk.
        var again = new TestScene();
        try
        {
            // The copy is made while the first scene still exists, and that scene is disposed
            // before the second app starts.
            foreach (var file in Directory.GetFiles(c.T.DataDir)) File.Copy(file, Path.Join(again.DataDir, Path.GetFileName(file)));
            c.E.Dispose();
            again.WithScriptedPermissions().WithAppScene().Step();
            again.StepUntil("both entries show their pictures", () =>
                again.App.CustomItemManager.CustomItemHolder.Children.All(n => n.RequireComponent<CustomUIItem>().icon.Sprite != null));
            Assert.Equal([first, second], again.App.CustomItemManager.CustomItemHolder.Children.Select(n => n.Name));
            Assert.Contains(again.LogLines, l => l == "LOADING: " + first);
        }
        finally
        {
            again.Dispose();
        }
    }

    [Fact]
    public void Deleting_removes_both_entries_the_picture_and_the_record_and_nothing_else()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        // The item goes straight into the saved target without a sticker on the canvas, so the
        // delete has to find its user in storage.
        var target = c.App.TargetManager.GetSavedTarget(c.E.Record)!;
        target.items.Add(new Item { name = name, position = new Vector3(10, 20, -1), size = new Vector2(80, 40), rotation = Quaternion.Identity });
        c.App.TargetManager.UpdateSavedTargets(target);
        // The names of all other files are noted after the target is saved. An equal list after
        // the delete shows that no other file went and that no extra one was left.
        var others = Directory.GetFiles(c.T.DataDir).Select(Path.GetFileName).Where(n => n != name).Order().ToList();
        c.T.Audio.Played.Clear();

        c.T.Click(name + "/DeleteButtonDown");

        Assert.Equal("""{"storedItems":[]}""", File.ReadAllText(c.CustomPath));
        Assert.False(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, c.Manager.EditListHolder.ChildCount);
        Assert.Contains(c.T.Audio.Played, p => p.Clip == "trash");
        Assert.Equal(others, Directory.GetFiles(c.T.DataDir).Select(Path.GetFileName).Order().ToList());
        var stored = c.App.TargetManager.GetSavedTarget(c.E.Record)!;
        Assert.Equal(name, Assert.Single(stored.items).name);
        Assert.Equal("Deleted. The picture that uses it keeps a \"missing picture\" frame in its place, to move or throw away.", c.Menu.message!.Text);

        // Reopened, the sticker shows the stand-in and is stored back unchanged.
        c.T.Click("CloseCustomMenu");
        c.E.Edit.OpenNewTarget(c.App.TargetManager.GetTargetObject(stored)!);
        c.T.Step(3);
        Assert.True(Assert.Single(c.E.Stickers.Children).RequireComponent<CustomScreenItem>().missingPicture);
        c.E.Edit.DoneButtonDown();
        Assert.Equal(StorageJson.Serialize(stored.items), StorageJson.Serialize(c.App.TargetManager.GetSavedTarget(c.E.Record)!.items));
    }

    /// <summary>
    /// The rows take the first, the middle and the last of the three, so a removal by a wrong or
    /// shifted index would be noticed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Deleting_one_of_three_takes_its_own_record_entries_and_picture_only(int deleted)
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        List<string> names = [c.Import(c.Png(40, 20, "a.png")), c.Import(c.Png(20, 40, "b.png")), c.Import(c.Png(30, 30, "c.png"))];
        var gone = names[deleted];

        c.T.Click(gone + "/DeleteButtonDown");
        // The frames give the removed entries time to leave their holders before the names are
        // compared.
        c.T.Step(2);

        var kept = names.Where(n => n != gone).ToList();
        Assert.Equal(kept, c.Records());
        Assert.Equal(kept, c.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal(kept, c.Manager.EditListHolder.Children.Select(n => n.Name));
        Assert.False(File.Exists(Path.Join(c.T.DataDir, gone)));
        Assert.All(kept, n => Assert.True(File.Exists(Path.Join(c.T.DataDir, n)), n));
    }

    [Theory]
    [InlineData("the file was emptied")]
    [InlineData("it is deleted twice before the frame ends")]
    public void A_delete_whose_record_is_already_gone_still_takes_the_entries_and_the_picture_and_leaves_the_file(string how)
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var item = new CustomItem { filePath = name };
        // Either way the record is gone before the delete under test. Emptying the file leaves the
        // entries and the picture in place; the earlier delete has already dealt with them, with
        // no frame run since.
        if (how == "the file was emptied") File.WriteAllText(c.CustomPath, "");
        else Assert.True(c.Manager.DeleteCustomItem(item));
        // Read after the preparation, so it is either no text or a list without records. The
        // delete must not rewrite it, not even from no text to an empty list.
        var file = File.ReadAllText(c.CustomPath);

        // A record that is already missing counts as success and returns true, unlike one that
        // cannot be removed.
        Assert.True(c.Manager.DeleteCustomItem(item));
        c.T.Step();

        Assert.Equal(file, File.ReadAllText(c.CustomPath));
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, c.Manager.EditListHolder.ChildCount);
        Assert.False(File.Exists(Path.Join(c.T.DataDir, name)));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays_the_one()
    {
        using var c = new CustomStickerScene();
        var first = c.Manager;

        var second = c.T.Scene.CreateNode("SecondManager").AddComponent<CustomItemManager>();
        // The extra manager gives way within this one frame, and the app must go on answering with
        // the first.
        c.T.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, c.App.CustomItemManager);
    }

    [Fact]
    public void A_delete_whose_record_cannot_be_removed_keeps_the_picture_and_both_entries_and_works_once_the_file_is_back()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var records = File.ReadAllText(c.CustomPath);
        File.Delete(c.CustomPath);
        // A folder under the file's name can be neither read nor written as a file, so removing
        // the record is certain to fail.
        Directory.CreateDirectory(c.CustomPath);

        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);

        // The record goes first, so when that step fails the picture and both entries must be
        // untouched and the sticker still usable.
        Assert.True(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Equal([name], c.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal([name], c.Manager.EditListHolder.Children.Select(n => n.Name));
        Assert.Equal("The sticker could not be deleted: custom.txt is a folder, not a file. It is still in your stickers.", c.App.ErrorModal.largeDescription.Text);
        Assert.Equal("Error", c.App.ErrorModal.largeTitle.Text);
        Assert.DoesNotContain("Deleted", c.Menu.message!.Text, StringComparison.Ordinal);
        // Called directly, the same failure shows as a false result, with the reason in the log.
        Assert.False(c.Manager.DeleteCustomItem(new CustomItem { filePath = name }));
        Assert.Contains(c.T.LogLines, l => l.StartsWith("CUSTOM STICKER NOT DELETED: " + name, StringComparison.Ordinal));

        Directory.Delete(c.CustomPath);
        // With the old text back in place the same delete works without a restart, so the earlier
        // failure has left nothing behind that blocks it.
        File.WriteAllText(c.CustomPath, records);
        c.T.Click("CloseModal");
        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);
        Assert.False(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Empty(c.Records());
        Assert.Equal(0, c.Manager.EditListHolder.ChildCount);
    }

    [Fact]
    public void A_picture_that_cannot_be_deleted_after_its_record_is_gone_is_logged_and_the_sticker_is_deleted()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var picture = Path.Join(c.T.DataDir, name);
        File.Delete(picture);
        // A folder with something inside cannot be removed as a file, so only the picture step
        // fails, after the record has gone.
        Directory.CreateDirectory(Path.Join(picture, "inside"));

        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);

        // Without a record the sticker counts as deleted, so the entries go too and what is left
        // on disk is only logged.
        Assert.Empty(c.Records());
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, c.Manager.EditListHolder.ChildCount);
        Assert.Contains(c.T.LogLines, l => l.StartsWith("COULD NOT DELETE FILE: " + name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_placed_sticker_is_named_after_its_image_and_each_new_one_lies_in_front()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        c.T.StepUntil("the entry's picture", () => c.Manager.CustomItemHolder.GetChild(0).RequireComponent<CustomUIItem>().icon.Sprite != null);
        c.E.AddSticker("cat");
        // Each tap places one more sticker and leaves the menu open, so two taps on the same entry
        // give two stickers of the same name.
        c.T.Click(name);
        c.T.Click(name);

        Assert.True(c.Menu.screen.isOpen);
        Assert.Equal(["cat", name, name], c.E.Stickers.Children.Select(n => n.Name));
        // Each new sticker is placed one unit lower in z than the one before, and a lower z lies
        // in front.
        Assert.Equal([0f, -1f, -2f], c.E.Stickers.Children.Select(n => n.LocalPosition.Z));
        c.T.Click("CloseCustomMenu");
        c.E.Edit.DoneButtonDown();
        Assert.Equal(["cat", name, name], c.App.TargetManager.GetSavedTarget(c.E.Record)!.items.Select(i => i.name));
    }

    /// <summary>
    /// Each row gives the file's text, the names expected as entries, joined by spaces, and the
    /// number of records logged as not shown. In the row with nulls four entries give one shown and
    /// one logged: the record with a null name is reported, while the two null entries are passed
    /// over. No row writes photo1.png to disk, yet it still gets its entry.
    /// </summary>
    [Theory]
    [InlineData("a record that names a file outside the data folder", """{"storedItems":[{"filePath":"../x.png"},{"filePath":"photo1.png","more":1}],"version":2}""", "photo1.png", 1)]
    [InlineData("missing keys", """{"storedItems":[{},{"filePath":"photo1.png"}]}""", "photo1.png", 1)]
    [InlineData("null entries and names", """{"storedItems":[null,{"filePath":null},{"filePath":"photo1.png"},null]}""", "photo1.png", 1)]
    [InlineData("a null list", """{"storedItems":null}""", "", 0)]
    public void Records_are_read_safely_and_kept_as_they_were(string why, string text, string shown, int notShown)
    {
        using var c = new CustomStickerScene(beforeStart: t => t.WriteFile("custom.txt", text));
        Assert.True(shown == string.Join(' ', c.Manager.CustomItemHolder.Children.Select(n => n.Name)), why);
        // Start-up only reads the file. Rewriting it would lose the refused records and the
        // unknown keys "more" and "version" of the first row.
        Assert.Equal(text, File.ReadAllText(c.CustomPath));
        Assert.True(notShown == c.T.LogLines.Count(l => l.StartsWith("CUSTOM STICKER NOT SHOWN: not a file of the app data folder: ", StringComparison.Ordinal)), why);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_told_after_the_start_up_left_as_it_is_and_a_new_sticker_is_not_kept()
    {
        (string Title, string Text) told = default;
        // The folder has to be in place before the app looks for its records, and the notice is
        // caught in the callback, before the test goes on with the edit screen.
        using var c = new CustomStickerScene(beforeStart: t => Directory.CreateDirectory(Path.Join(t.DataDir, "custom.txt")), afterStart: t => told = StartUpNotice(t));

        Assert.Equal(("Error", $"Your custom stickers could not be read: custom.txt in {c.T.DataDir} is a folder, not a file. It was left as it is."), told);
        Assert.Contains($"CUSTOM STICKER FILE UNREADABLE: {c.CustomPath}: a folder, not a file (left as it is; starting with no custom stickers)", c.T.LogLines);
        // The list is taken before the import, so a picture written for the sticker and left
        // behind after the failed save would show up in the second one.
        var before = Directory.GetFiles(c.T.DataDir).Order().ToList();
        c.OpenMenu();
        c.T.Click("AddItemButtonDown");
        c.T.Permissions.AnswerPick(c.Png(40, 20));
        c.T.StepUntil("the menu's answer", () => c.Menu.message!.Text.Length > 0);

        Assert.Equal($"The sticker could not be saved: custom.txt in {c.T.DataDir} could not be read (a folder, not a file) and is kept as it is.", c.Menu.message!.Text);
        // GetFiles does not list folders, so the one standing in for custom.txt needs a check of
        // its own.
        Assert.True(Directory.Exists(c.CustomPath));
        Assert.Equal(before, Directory.GetFiles(c.T.DataDir).Order().ToList());
        Assert.Equal(0, c.Manager.CustomItemHolder.ChildCount);
    }

    [Fact]
    public void A_broken_file_is_moved_aside_and_told_and_the_next_import_starts_a_new_one()
    {
        var told = "";
        // The JSON breaks off in the middle of a key, so it can be read as text but not parsed.
        // Such a file is moved aside, unlike the folder in the test before, which stays where it
        // is.
        using var c = new CustomStickerScene(beforeStart: t => t.WriteFile("custom.txt", """{"storedItems":[{"file"""), afterStart: t => told = StartUpNotice(t).Text);
        // The ending after "broken-" is not known in advance, so the file is found by pattern, and
        // there must be exactly one.
        var aside = Assert.Single(Directory.GetFiles(c.T.DataDir, "custom.txt.broken-*"));
        Assert.Equal("""{"storedItems":[{"file""", File.ReadAllText(aside));
        Assert.Equal($"Your custom stickers could not be read. The file was kept as {Path.GetFileName(aside)} and the app starts without them.", told);
        c.OpenMenu();
        var name = c.Import(c.Png(10, 10));
        // The new file holds the new record alone; nothing is taken over from the one moved aside.
        Assert.Equal([name], c.Records());
    }

    [Fact]
    public void On_a_recognised_picture_a_custom_sticker_shows_its_image()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var record = c.App.TargetManager.GetSavedTarget(c.E.Record)!;
        record.items.Add(new Item { name = name, size = new Vector2(200, 100), rotation = Quaternion.Identity });
        var behaviour = c.App.TargetManager.GetTargetObject(record)!.RequireComponent<TargetBehavior>();
        // The update builds one instance for each item, and the record has just this one.
        behaviour.UpdateTarget(record);

        var instance = Assert.Single(behaviour.itemParent.Children);
        var sp = instance.RequireComponent<CustomItemBehavior>().sp;
        // The image is loaded when the picture is first recognised.
        c.T.Tracker.See(behaviour.imageTargetController);
        c.T.StepUntil("the picture on the target", () => sp.Sprite != null);
        // The texture has the size of the stored copy, 512 by 256, and not that of the 40 by 20
        // source.
        Assert.Equal((512, 256), (sp.Sprite!.Texture.Width, sp.Sprite.Texture.Height));
        // The stored width of 200 is divided by the constant to give the scale on the target,
        // compared to five decimals because the values are floats.
        Assert.Equal(200 / TargetBehavior.SCALE_DEVISOR, instance.LocalScale.X, 5);
    }
}
