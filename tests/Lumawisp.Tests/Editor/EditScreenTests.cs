/*
 * Checks the full round trip of the edit screen: a stored record is opened into sticker nodes and
 * drawing layers, changed, then written back by Done or removed by Close. EditorScene opens the
 * picture on construction, and Stored reads the saved record back through the target manager.
 * Stickers and layers are compared as serialised JSON or as names in child order, so a lost value
 * or a swapped order shows up. Further tests cover writes that fail, stickers the screen cannot
 * display, and leaving while draw mode is on.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class EditScreenTests
{
    /// <summary>
    /// Looks the record up again in the target manager after Done, so assertions see what was
    /// stored and not the nodes on the screen.
    /// </summary>
    private static SavedTarget Stored(EditorScene e) => e.App.TargetManager.GetSavedTarget(e.Record)!;

    /// <summary>
    /// The frog has the odd fractions and the cat the nearer depth, so rounding on the way through
    /// the nodes, or sorting by depth, would change the JSON. The tracker calls show that tracking
    /// stops while the editor is open and starts again on Done.
    /// </summary>
    [Fact]
    public void Open_then_Done_keeps_every_sticker_exactly_in_child_order_with_scale_one()
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = "frog", position = new Vector3(-123.456f, 78.9f, -0.01f), size = new Vector2(321.5f, 300.25f), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.234f) });
        record.items.Add(new Item { name = "cat", position = new Vector3(10, 20, -1), size = new Vector2(90, 90), rotation = Quaternion.Identity });
        using var e = new EditorScene(record);
        Assert.Equal(["frog", "cat"], e.Stickers.Children.Select(c => c.Name));
        Assert.All(e.Stickers.Children, c => Assert.Equal(Vector3.One, c.LocalScale));
        Assert.False(e.T.Scene.Find("ARCamera") == null);

        e.Edit.DoneButtonDown();
        e.T.Step();

        var stored = Stored(e);
        Assert.Equal(StorageJson.Serialize(record.items), StorageJson.Serialize(stored.items));
        Assert.Empty(e.Stickers.Children);
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
    }

    /// <summary>
    /// The full message is compared, so a file name or path slipping into the text would fail the
    /// test. Technical detail belongs in the SAVE FAILED log line instead.
    /// </summary>
    [MountTheory]
    [InlineData("the data folder is read-only", "The picture could not be saved: read-only file system. Your changes are still here: press Done to try again.")]
    [InlineData("the disk is full", "The picture could not be saved: the disk is full. Your changes are still here: press Done to try again.")]
    public void A_Done_that_cannot_write_says_why_in_plain_words_without_a_temporary_file(string problem, string told)
    {
        using var e = new EditorScene();
        // The files are read before the small disk is put over the data folder, then written onto
        // it, so the editor finds the same data there as before.
        var files = Directory.GetFiles(e.T.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        using var disk = new TinyDisk(e.T.DataDir, "size=256k");
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Join(e.T.DataDir, name), bytes);
        if (problem == "the disk is full")
        {
            using var filler = File.Create(Path.Join(e.T.DataDir, "filler"));
            var block = new byte[4096];
            // Blocks are written until the disk refuses one. The filler file is closed at the end
            // of this branch but not deleted, so the space stays used when Done tries to save.
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // Full.
            }
        }
        else
        {
            disk.MakeReadOnly();
        }
        e.AddSticker("cat");

        e.Edit.DoneButtonDown();
        e.T.Step(3);

        Assert.True(e.Edit.editScreen.isOpen);
        Assert.Equal(told, e.App.ErrorModal.largeDescription.Text);
        Assert.Contains(e.T.LogLines, l => l.StartsWith("SAVE FAILED: ", StringComparison.Ordinal));
        // Using declarations are disposed in reverse order, so the disk would go before the scene.
        // Unloading here ends the scene while its data folder is still in place.
        e.T.Scene.UnloadAll();
    }

    /// <summary>
    /// Drawing needs a layer to work on, so an empty layer list is filled with one on opening. Done
    /// then stores that layer even though it has no lines, which changes the record from no layers
    /// to one.
    /// </summary>
    [Fact]
    public void A_target_without_layers_opens_with_one_empty_main_layer_and_stores_it_on_Done()
    {
        using var e = new EditorScene();
        Assert.Equal(1, e.Draw.layerParent.ChildCount);
        var layer = Assert.Single(e.Draw.GetLayers());
        Assert.Empty(layer.lines);

        e.Edit.DoneButtonDown();
        Assert.Equal("""[{"lines":[]}]""", StorageJson.Serialize(Stored(e).layers));
        Assert.Empty(Stored(e).items);
    }

    /// <summary>
    /// The node's position and its UiRect size are the source of the stored values. The sun's depth
    /// is left alone and must come back as -1, the step it was given for being added second.
    /// </summary>
    [Fact]
    public void Stickers_added_on_the_screen_are_stored_in_child_order_with_their_values()
    {
        using var e = new EditorScene();
        var a = e.AddSticker("star");
        var b = e.AddSticker("sun");
        a.LocalPosition = new Vector3(5, 6, -0.01f);
        b.GetComponent<UiRect>()!.Size = new Vector2(250, 260);
        e.Edit.DoneButtonDown();

        var items = Stored(e).items;
        Assert.Equal(["star", "sun"], items.Select(i => i.name));
        Assert.Equal(new Vector3(5, 6, -0.01f), items[0].position);
        Assert.Equal(new Vector2(250, 260), items[1].size);
        Assert.Equal(-1f, items[1].position.Z);
    }

    /// <summary>
    /// Close only opens a question; the record and photos go when ConfirmDelete is clicked. The
    /// steps in between give the question time to open, as the click needs its button.
    /// </summary>
    [Fact]
    public void Close_removes_the_record_and_both_photos_and_leaves_the_container_empty()
    {
        using var e = new EditorScene();
        e.AddSticker();
        e.Edit.CloseButtonDown();
        e.T.Step(10);
        e.T.Click("ConfirmDelete");

        Assert.Empty(e.Stickers.Children);
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(e.T.StoragePath));
        Assert.False(File.Exists(Path.Join(e.T.DataDir, e.Record.largeFileName)));
        Assert.False(File.Exists(Path.Join(e.T.DataDir, e.Record.targetFileName)));
        Assert.Empty(e.App.TargetManager.GetAllTargets());
        Assert.False(e.Edit.editScreen.isOpen);
    }

    /// <summary>
    /// Sorting orders must run 0, 1, 2 and so on without gaps in hierarchy order, and the sprites
    /// stay disabled until the tracker sees the picture.
    /// </summary>
    [Fact]
    public void Done_rebuilds_the_AR_content_hidden_until_the_picture_is_found()
    {
        using var e = new EditorScene();
        e.AddSticker("cat");
        e.Edit.DoneButtonDown();
        e.T.Step(5);
        var behaviour = e.App.TargetManager.GetTargetBehavior(e.Record)!;
        var sprites = behaviour.itemParent.GetComponentsInChildren<SpriteRenderer>();

        Assert.Equal("cat", Assert.Single(behaviour.itemParent.Children).Name);
        Assert.All(sprites, s => Assert.False(s.Enabled));
        Assert.Equal(Enumerable.Range(0, sprites.Count), sprites.Select(s => s.SortingOrder));
        Assert.False(behaviour.Empty.ActiveSelf);
    }

    /// <summary>
    /// Position, width and angle are derived from x, so stickers in one record differ and mixed-up
    /// values show. With x = 20 the position is (20, 10, -0.01), the size (220, 180) and the angle
    /// 0.2 radians.
    /// </summary>
    private static Item Sticker(string name, float x) => new()
    {
        name = name,
        position = new Vector3(x, x / 2, -0.01f),
        size = new Vector2(200 + x, 180),
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x / 100),
    };

    /// <summary>
    /// The x values run 10, 20, 30 in name order and never start at 0, which would give a sticker
    /// default-looking position and rotation.
    /// </summary>
    private static SavedTarget WithStickers(params string[] names)
    {
        var record = Records.Target(0);
        for (var i = 0; i < names.Length; i++) record.items.Add(Sticker(names[i], 10 * (i + 1)));
        return record;
    }

    /// <summary>
    /// A sticker with an unknown name has no node, so saving from the nodes alone would drop it. In
    /// "dragon cat sun" the dragon must return to first place ahead of two stickers that do have
    /// nodes, while a new star goes to the end and a deleted cat leaves the others in order.
    /// </summary>
    [Theory]
    [InlineData("custom sticker whose picture is missing", "cat photo1.png sun", "", "cat photo1.png sun")]
    [InlineData("unknown name", "dragon cat sun", "", "dragon cat sun")]
    [InlineData("a missing picture and an unknown name only", "photo1.png dragon", "", "photo1.png dragon")]
    [InlineData("a sticker added after them", "cat photo1.png sun", "add", "cat photo1.png sun star")]
    [InlineData("the shown sticker before it deleted", "cat photo1.png sun", "delete cat", "photo1.png sun")]
    public void Done_stores_back_what_the_screen_cannot_show_unchanged_and_in_its_place(string why, string stored, string edit, string expected)
    {
        var record = WithStickers(stored.Split(' '));
        using var e = new EditorScene(record);
        // An unknown name stays off the canvas; a custom sticker whose picture is gone shows a stand-in.
        Assert.DoesNotContain(e.Stickers.Children, c => c.Name == "dragon");
        Assert.Equal(stored.Split(' ').Count(n => n == "photo1.png"), e.Stickers.Children.Count(c => c.Name == "photo1.png" && c.RequireComponent<CustomScreenItem>().missingPicture));
        if (edit == "add") e.AddSticker("star");
        if (edit == "delete cat") e.T.Scene.DestroyImmediate(e.Stickers.Children.First(c => c.Name == "cat"));

        e.Edit.DoneButtonDown();

        var items = Stored(e).items;
        Assert.True(expected == string.Join(' ', items.Select(i => i.name)), why);
        // Names alone would not reveal altered values, so the undisplayable stickers are also
        // compared whole. Single also fails if one of them was stored twice.
        foreach (var kept in record.items.Where(i => i.name is "photo1.png" or "dragon"))
            Assert.Equal(StorageJson.Serialize(kept), StorageJson.Serialize(items.Single(i => i.name == kept.name)));
    }

    /// <summary>
    /// The first Done runs without a maker in the scene and must not damage the custom sticker's
    /// data. After the maker is added, reopening has to call it once, with the stored name and
    /// size: (220, 180) for the second sticker.
    /// </summary>
    [Fact]
    public void Custom_stickers_kept_while_they_cannot_be_shown_come_back_once_the_maker_is_there()
    {
        var record = WithStickers("cat", "photo1.png");
        using var e = new EditorScene(record);
        e.Edit.DoneButtonDown();
        e.T.Step();
        var maker = e.T.Scene.CreateNode("CustomStickers").AddComponent(new TestCustomStickers { container = e.Stickers });

        e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(record)!);
        e.T.Step(2);
        Assert.Equal(["cat", "photo1.png"], e.Stickers.Children.Select(c => c.Name));
        Assert.Equal([("photo1.png", record.items[1].size)], maker.Made);
        e.Edit.DoneButtonDown();

        Assert.Equal(StorageJson.Serialize(record.items), StorageJson.Serialize(Stored(e).items));
    }

    [Fact]
    public void A_Done_whose_write_fails_keeps_the_editor_open_with_its_work_and_tells_the_user_why()
    {
        using var e = new EditorScene();
        e.T.Prefs.SetString("DrawTutorial", "shown");
        e.AddSticker("cat");
        e.Draw.OpenScreen();
        e.T.Step(30);
        e.Stroke(new Vector2(0, 0), new Vector2(20, 20), new Vector2(40, 10));
        e.Draw.CloseScreen();
        e.T.Step();
        var before = File.ReadAllText(e.T.StoragePath);
        // A directory standing at the path of the storage file makes the write fail. The old
        // content was read beforehand so that it can be put back for the second attempt.
        File.Delete(e.T.StoragePath);
        Directory.CreateDirectory(e.T.StoragePath);

        e.Edit.DoneButtonDown();
        e.T.Step(3);

        Assert.True(e.Edit.editScreen.isOpen);
        Assert.Equal("cat", Assert.Single(e.Stickers.Children).Name);
        Assert.Single(e.Draw.GetLayers()[0].lines);
        // Only "stop" is recorded: a failed save must not start tracking, since the user is still
        // editing. The missing "Error in" lines show that the failure was reported through the
        // modal and not left as an unhandled scene error.
        Assert.Equal(["stop"], e.T.Tracker.Calls);
        var modal = e.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen);
        Assert.Equal("Error", modal.largeTitle.Text);
        Assert.StartsWith("The picture could not be saved: ", modal.largeDescription.Text, StringComparison.Ordinal);
        Assert.Contains("storage.txt", modal.largeDescription.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(e.T.LogLines, l => l.StartsWith("Error in", StringComparison.Ordinal));

        // Once the folder is writable again the same work is saved.
        Directory.Delete(e.T.StoragePath);
        File.WriteAllText(e.T.StoragePath, before);
        e.Edit.DoneButtonDown();
        e.T.Step();
        Assert.False(e.Edit.editScreen.isOpen);
        Assert.Equal("cat", Assert.Single(Stored(e).items).name);
        Assert.Single(Stored(e).layers[0].lines);
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
    }

    /// <summary>
    /// Both exits have to reset the draw state, because the same editor objects serve the next
    /// picture. A picker left open would keep stickers from being dragged there.
    /// </summary>
    [Theory]
    [InlineData("Done")]
    [InlineData("Close")]
    public void Leaving_the_screen_in_draw_mode_leaves_draw_mode_and_closes_the_colour_picker(string leave)
    {
        var record = Records.Target(0);
        record.layers.Add(new Layer());
        record.layers.Add(new Layer { lines = [new Line { points = [new(1, 1, -0.01f)], lineColor = new Color(0, 1, 0, 1) }] });
        using var e = new EditorScene(record);
        e.T.Prefs.SetString("DrawTutorial", "shown");
        e.Draw.OpenScreen();
        e.Draw.ToggleColorPicker();
        e.T.Step(5);

        if (leave == "Done") e.Edit.DoneButtonDown();
        else
        {
            e.Edit.CloseButtonDown();
            e.T.Step(10);
            e.T.Click("ConfirmDelete");
        }
        e.T.Step(30);

        Assert.False(e.Draw.GetCanDraw());
        Assert.False(e.Draw.screenOpen);
        Assert.False(e.Edit.drawScreen.isOpen);
        Assert.True(e.Edit.itemScreen.isOpen);
        Assert.False(e.Draw.GetPickerOpen());
        Assert.DoesNotContain(e.T.LogLines, l => l.StartsWith("Error in", StringComparison.Ordinal));
    }

    /// <summary>
    /// The record has two layers, so the layer container and the strip must each hold exactly two
    /// children after reopening. A higher count would mean that nodes of the first opening were
    /// still there.
    /// </summary>
    [Fact]
    public void The_next_picture_after_Done_in_draw_mode_opens_in_sticker_mode()
    {
        var record = Records.Target(0);
        record.layers.Add(new Layer());
        record.layers.Add(new Layer { lines = [new Line { points = [new(1, 1, -0.01f)], lineColor = new Color(0, 1, 0, 1) }] });
        using var e = new EditorScene(record);
        e.T.Prefs.SetString("DrawTutorial", "shown");
        e.Draw.OpenScreen();
        e.T.Step(5);
        e.Edit.DoneButtonDown();
        e.T.Step(30);

        e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(record)!);
        e.T.Step(10);

        Assert.False(e.Draw.GetCanDraw());
        Assert.True(e.Edit.itemScreen.isOpen);
        Assert.False(e.Edit.drawScreen.isOpen);
        Assert.Equal(2, e.Draw.layerParent.ChildCount);
        Assert.Equal(2, e.Strip.content.ChildCount);
        Assert.DoesNotContain(e.T.LogLines, l => l.StartsWith("Error in", StringComparison.Ordinal));
    }
}
