using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class CustomStickerStoreTests
{
    [Fact]
    public void The_first_start_creates_an_empty_custom_txt_and_no_entries()
    {
        using var c = new CustomStickerScene();
        Assert.Equal("", File.ReadAllText(c.CustomPath));
        Assert.Equal(0, CustomStickerScene.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, CustomStickerScene.Manager.EditListHolder.ChildCount);
    }

    [Fact]
    public void Two_imports_give_two_records_and_two_pairs_of_entries_in_import_order_and_come_back_after_a_restart()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var first = c.Import(c.Png(40, 20, "a.png"));
        var second = c.Import(c.Png(20, 40, "b.png"));

        Assert.Equal([first, second], c.Records());
        Assert.Matches(@"^photo[0-9]+\.png$", first);
        Assert.Equal($$"""{"storedItems":[{"filePath":"{{first}}"},{"filePath":"{{second}}"}]}""", File.ReadAllText(c.CustomPath));
        Assert.Equal([first, second], CustomStickerScene.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal([first, second], CustomStickerScene.Manager.EditListHolder.Children.Select(n => n.Name));
        Assert.Empty(c.E.Stickers.Children);

        var again = new TestScene();
        try
        {
            foreach (var file in Directory.GetFiles(c.T.DataDir)) File.Copy(file, Path.Join(again.DataDir, Path.GetFileName(file)));
            c.E.Dispose();
            again.WithScriptedPermissions().WithAppScene().Step();
            again.StepUntil("both entries show their pictures", () =>
                CustomStickerScene.Manager.CustomItemHolder.Children.All(n => n.RequireComponent<CustomUIItem>().icon.Sprite != null));
            Assert.Equal([first, second], CustomStickerScene.Manager.CustomItemHolder.Children.Select(n => n.Name));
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
        var target = TargetManager.Instance!.GetSavedTarget(c.E.Record)!;
        target.items.Add(new Item { name = name, position = new Vector3(10, 20, -1), size = new Vector2(80, 40), rotation = Quaternion.Identity });
        TargetManager.Instance.UpdateSavedTargets(target);
        var others = Directory.GetFiles(c.T.DataDir).Select(Path.GetFileName).Where(n => n != name).Order().ToList();
        c.T.Audio.Played.Clear();

        c.T.Click(name + "/DeleteButtonDown");

        Assert.Equal("""{"storedItems":[]}""", File.ReadAllText(c.CustomPath));
        Assert.False(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Equal(0, CustomStickerScene.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, CustomStickerScene.Manager.EditListHolder.ChildCount);
        Assert.Contains(c.T.Audio.Played, p => p.Clip == "trash");
        Assert.Equal(others, Directory.GetFiles(c.T.DataDir).Select(Path.GetFileName).Order().ToList());
        var stored = TargetManager.Instance.GetSavedTarget(c.E.Record)!;
        Assert.Equal(name, Assert.Single(stored.items).name);
        Assert.Equal("Deleted. The picture that uses it keeps a \"missing picture\" frame in its place, to move or throw away.", CustomStickerScene.Menu.message!.Text);

        // Reopened, the sticker shows the stand-in and is stored back unchanged.
        c.T.Click("CloseCustomMenu");
        EditorScene.Edit.OpenNewTarget(TargetManager.Instance.GetTargetObject(stored)!);
        c.T.Step(3);
        Assert.True(Assert.Single(c.E.Stickers.Children).RequireComponent<CustomScreenItem>().missingPicture);
        EditorScene.Edit.DoneButtonDown();
        Assert.Equal(StorageJson.Serialize(stored.items), StorageJson.Serialize(TargetManager.Instance.GetSavedTarget(c.E.Record)!.items));
    }

    [Fact]
    public void A_delete_whose_record_cannot_be_removed_keeps_the_picture_and_both_entries_and_works_once_the_file_is_back()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var records = File.ReadAllText(c.CustomPath);
        File.Delete(c.CustomPath);
        Directory.CreateDirectory(c.CustomPath);

        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);

        Assert.True(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Equal([name], CustomStickerScene.Manager.CustomItemHolder.Children.Select(n => n.Name));
        Assert.Equal([name], CustomStickerScene.Manager.EditListHolder.Children.Select(n => n.Name));
        Assert.Equal("The sticker could not be deleted: custom.txt is a folder, not a file. It is still in your stickers.", Lumawisp.Shell.ErrorModal.Instance!.largeDescription.Text);
        Assert.Contains(c.T.LogLines, l => l.StartsWith("CUSTOM STICKER NOT DELETED: " + name, StringComparison.Ordinal));

        Directory.Delete(c.CustomPath);
        File.WriteAllText(c.CustomPath, records);
        c.T.Click("CloseModal");
        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);
        Assert.False(File.Exists(Path.Join(c.T.DataDir, name)));
        Assert.Empty(c.Records());
        Assert.Equal(0, CustomStickerScene.Manager.EditListHolder.ChildCount);
    }

    [Fact]
    public void A_picture_that_cannot_be_deleted_after_its_record_is_gone_is_logged_and_the_sticker_is_deleted()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var picture = Path.Join(c.T.DataDir, name);
        File.Delete(picture);
        Directory.CreateDirectory(Path.Join(picture, "inside"));

        c.T.Click(name + "/DeleteButtonDown");
        c.T.Step(2);

        Assert.Empty(c.Records());
        Assert.Equal(0, CustomStickerScene.Manager.CustomItemHolder.ChildCount);
        Assert.Equal(0, CustomStickerScene.Manager.EditListHolder.ChildCount);
        Assert.Contains(c.T.LogLines, l => l.StartsWith("COULD NOT DELETE FILE: " + name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_placed_sticker_is_named_after_its_image_and_each_new_one_lies_in_front()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        c.T.StepUntil("the entry's picture", () => CustomStickerScene.Manager.CustomItemHolder.GetChild(0).RequireComponent<CustomUIItem>().icon.Sprite != null);
        c.E.AddSticker("cat");
        c.T.Click(name);
        c.T.Click(name);

        Assert.True(CustomStickerScene.Menu.screen.isOpen);
        Assert.Equal(["cat", name, name], c.E.Stickers.Children.Select(n => n.Name));
        Assert.Equal([0f, -1f, -2f], c.E.Stickers.Children.Select(n => n.LocalPosition.Z));
        c.T.Click("CloseCustomMenu");
        EditorScene.Edit.DoneButtonDown();
        Assert.Equal(["cat", name, name], TargetManager.Instance!.GetSavedTarget(c.E.Record)!.items.Select(i => i.name));
    }

    [Theory]
    [InlineData("a record that names a file outside the data folder", """{"storedItems":[{"filePath":"../x.png"},{"filePath":"photo1.png","more":1}],"version":2}""", "photo1.png")]
    [InlineData("missing keys", """{"storedItems":[{},{"filePath":"photo1.png"}]}""", "photo1.png")]
    [InlineData("null entries", """{"storedItems":[null,{"filePath":"photo1.png"},null]}""", "photo1.png")]
    public void Records_are_read_safely_and_kept_as_they_were(string why, string text, string shown)
    {
        using var c = new CustomStickerScene(beforeStart: t => t.WriteFile("custom.txt", text));
        Assert.True(shown == string.Join(' ', CustomStickerScene.Manager.CustomItemHolder.Children.Select(n => n.Name)), why);
        Assert.Equal(text, File.ReadAllText(c.CustomPath));
    }

    [Fact]
    public void A_broken_file_is_moved_aside_and_told_and_the_next_import_starts_a_new_one()
    {
        using var c = new CustomStickerScene(beforeStart: t => t.WriteFile("custom.txt", """{"storedItems":[{"file"""));
        c.T.Step(3);
        var aside = Assert.Single(Directory.GetFiles(c.T.DataDir, "custom.txt.broken-*"));
        Assert.Equal("""{"storedItems":[{"file""", File.ReadAllText(aside));
        Assert.Contains("Your custom stickers could not be read", Lumawisp.Shell.ErrorModal.Instance!.largeDescription.Text);
        c.T.Click("CloseModal");
        c.OpenMenu();
        var name = c.Import(c.Png(10, 10));
        Assert.Equal([name], c.Records());
    }

    [Fact]
    public void On_a_recognised_picture_a_custom_sticker_shows_its_image()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(40, 20));
        var record = TargetManager.Instance!.GetSavedTarget(c.E.Record)!;
        record.items.Add(new Item { name = name, size = new Vector2(200, 100), rotation = Quaternion.Identity });
        var behaviour = TargetManager.Instance.GetTargetObject(record)!.RequireComponent<TargetBehavior>();
        behaviour.UpdateTarget(record);

        var instance = Assert.Single(behaviour.itemParent.Children);
        var sp = instance.RequireComponent<CustomItemBehavior>().sp;
        c.T.StepUntil("the picture on the target", () => sp.Sprite != null);
        Assert.Equal((512, 256), (sp.Sprite!.Texture.Width, sp.Sprite.Texture.Height));
        Assert.Equal(200 / TargetBehavior.SCALE_DEVISOR, instance.LocalScale.X, 5);
    }
}
