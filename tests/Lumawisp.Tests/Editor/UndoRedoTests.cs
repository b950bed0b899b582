/*
 * Drives the edit screen with simulated fingers, clicks and keys, and checks that Undo and Redo
 * move between exact states of it. Open builds the scene, DrawMode switches to drawing, MakeEdit
 * performs one named gesture, and Shown turns the visible state into a string. The main test
 * compares that string before the edit, after it, after Undo and after Redo, then compares what
 * Done stored with what was on screen. Pointer events are followed by a step so that each one
 * reaches the editor in a frame of its own.
 */
using System.Numerics;
using Lumawisp.Drawing;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>Undo and Redo on the edit screen: every kind of edit, in the order it was made, one gesture one edit.</summary>
public sealed class UndoRedoTests
{
    /// <summary>
    /// Serves both as the cat's stored position and as the pointer position for gestures on it.
    /// With a size of 200 the cat covers x −400 to −200 and y 200 to 400, and the frog lies in the
    /// opposite corner, so gestures around one do not touch the other.
    /// </summary>
    private static readonly Vector2 AtCat = new(-300, 300);
    private static readonly Vector2 AtFrog = new(300, -300);

    /// <summary>
    /// Builds a record with two stickers and three layers. The middle layer alone has two lines, of
    /// two points and one point in different colours, so bringing it back wrongly ordered or
    /// incomplete shows up in the serialized text.
    /// </summary>
    private static SavedTarget Decorated()
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = "cat", position = new Vector3(AtCat, -0.01f), size = new Vector2(200, 200), rotation = Quaternion.Identity });
        record.items.Add(new Item { name = "frog", position = new Vector3(AtFrog, -0.01f), size = new Vector2(200, 200), rotation = Quaternion.Identity });
        record.layers.Add(new Layer { lines = [new Line { points = [new(0, -100, -0.01f), new(50, -100, -0.01f)], lineColor = new Color(1, 0, 0, 1) }] });
        record.layers.Add(new Layer
        {
            lines =
            [
                new Line { points = [new(10, 10, -0.01f), new(20, 30, -0.01f)], lineColor = new Color(0, 1, 0, 1) },
                new Line { points = [new(-40, 60, -0.01f)], lineColor = new Color(0, 0, 1, 1) },
            ],
        });
        record.layers.Add(new Layer { lines = [new Line { points = [new(5, 5, -0.01f), new(6, 6, -0.01f)], lineColor = new Color(1, 1, 0, 1) }] });
        return record;
    }

    /// <summary>
    /// Without a record the decorated one is used. The tutorial preference is set here, before a
    /// test can open draw mode.
    /// </summary>
    private static EditorScene Open(SavedTarget? record = null)
    {
        var e = new EditorScene(record ?? Decorated());
        e.T.Prefs.SetString("DrawTutorial", "shown");
        return e;
    }

    /// <summary>
    /// The 30 frames give the draw screen time to open before a caller draws on it or picks a
    /// layer.
    /// </summary>
    private static void DrawMode(EditorScene e)
    {
        e.Draw.OpenScreen();
        e.T.Step(30);
    }

    /// <summary>
    /// Finds a button by its node name, the same name that Click takes, so that a test can read its
    /// Interactable state.
    /// </summary>
    private static Button Control(EditorScene e, string name) => e.T.Scene.Find(name)!.RequireComponent<Button>();

    /// <summary>
    /// Rebuilds stored-style items from the live nodes, in child order, so that the same serializer
    /// can compare the screen with a saved record, including the order of the stickers.
    /// </summary>
    private static List<Item> OnScreen(EditorScene e) =>
    [
        .. e.Stickers.Children.Select(n => new Item
        {
            name = n.Name,
            position = n.LocalPosition,
            size = n.RequireComponent<UiRect>().Size,
            rotation = n.LocalRotation,
        }),
    ];

    /// <summary>What the screen shows: the stickers, the layers with their lines, the strip and which layer is current.</summary>
    private static string Shown(EditorScene e)
    {
        // Outside draw mode there may be no selected element or current layer; the
        // null-conditional reads then leave a blank in the text, which still compares equal from
        // one snapshot to the next.
        var strip = e.Strip;
        var labels = string.Join(' ', strip.content.Children.Select(c => c.RequireComponent<LayerElement>().numText.Text));
        return $"stickers {StorageJson.Serialize(OnScreen(e))}\nlayers {StorageJson.Serialize(e.Draw.GetLayers())}\n" +
            $"strip {labels}, selected {strip.currentSelected?.Node.SiblingIndex}, current layer {e.Draw.currLayerTransform?.SiblingIndex}";
    }

    /// <summary>
    /// Presses at the first point, visits each later point in its own frame and lifts at the last
    /// one. The path needs at least one point.
    /// </summary>
    private static void Drag(EditorScene e, params Vector2[] path)
    {
        e.Finger(0, path[0], true);
        e.T.Step();
        foreach (var p in path.Skip(1))
        {
            e.Move(0, p);
            e.T.Step();
        }
        e.Finger(0, path[^1], false);
        e.T.Step();
    }

    /// <summary>Two fingers down, each moved through its own points a frame at a time, then lifted second finger first.</summary>
    private static void TwoFingers(EditorScene e, Vector2[] first, Vector2[] second)
    {
        e.Finger(0, first[0], true);
        e.T.Step();
        e.Finger(1, second[0], true);
        e.T.Step();
        // The loop runs over the first finger's points and indexes the second's with the same
        // number, so the second path must be at least as long as the first.
        for (var i = 1; i < first.Length; i++)
        {
            e.Move(0, first[i]);
            e.Move(1, second[i]);
            e.T.Step();
        }
        e.Finger(1, second[^1], false);
        e.T.Step();
        e.Finger(0, first[^1], false);
        e.T.Step();
    }

    /// <summary>
    /// Performs exactly one edit and leaves the fingers lifted. The sticker gestures aim at the
    /// cat, and the drawing ones need draw mode open with the wanted layer current. An unknown name
    /// throws, so a mistyped data row fails instead of testing nothing.
    /// </summary>
    private static void MakeEdit(EditorScene e, string edit)
    {
        switch (edit)
        {
            case "place":
                e.T.Click("cat");
                break;
            case "move":
                // The cat travels by (90, −70) in three moves, from (−300, 300) to (−210, 230). If
                // each frame were recorded as its own edit, one Undo would not bring it back to
                // the start.
                Drag(e, AtCat, AtCat + new Vector2(20, -20), AtCat + new Vector2(60, -40), AtCat + new Vector2(90, -70));
                break;
            case "turn":
                // The fingers start 80 apart, one above the other, and end at (30, 40) and (−30,
                // −40) from the cat's centre. That turns the line between them by about 37 degrees
                // clockwise and also widens it to 100, so the gesture can change the size along
                // with the rotation.
                TwoFingers(e, [AtCat + new Vector2(0, 40), AtCat + new Vector2(15, 40), AtCat + new Vector2(30, 40)],
                    [AtCat - new Vector2(0, 40), AtCat - new Vector2(15, 40), AtCat - new Vector2(30, 40)]);
                break;
            case "pinch":
                // The fingers stay on one horizontal line while their distance grows from 80 to
                // 100 to 140, which is 1.75 times the start with no turn.
                TwoFingers(e, [AtCat - new Vector2(40, 0), AtCat - new Vector2(50, 0), AtCat - new Vector2(70, 0)],
                    [AtCat + new Vector2(40, 0), AtCat + new Vector2(50, 0), AtCat + new Vector2(70, 0)]);
                break;
            case "Delete key":
                // Moves the pointer over the cat without pressing, because the key acts on the
                // sticker under the pointer.
                e.Finger(0, AtCat, false);
                e.T.Step();
                e.T.Scene.Input.TapKey("Delete");
                e.T.Step();
                break;
            case "trash":
                // The trash can's position is given twice, so the pointer rests on it for one more
                // frame before the finger lifts there.
                var trash = e.Items.trashCan.LocalPosition;
                Drag(e, AtCat, AtCat + new Vector2(20, -20), new Vector2(trash.X, trash.Y), new Vector2(trash.X, trash.Y));
                break;
            case "draw":
                Drag(e, new Vector2(-100, 100), new Vector2(-60, 120), new Vector2(-20, 100));
                break;
            case "add layer":
                e.T.Click("AddLayer");
                e.T.Step();
                break;
            case "delete layer":
                e.T.Click("DeleteLayer");
                e.T.Step(2);
                break;
            default:
                throw new ArgumentException(edit);
        }
    }

    [Theory]
    [InlineData("place a sticker from the catalogue", false, "place")]
    [InlineData("move a sticker (a drag over several frames)", false, "move")]
    [InlineData("turn a sticker with two fingers", false, "turn")]
    [InlineData("scale a sticker with two fingers", false, "pinch")]
    [InlineData("delete the sticker under the pointer", false, "Delete key")]
    [InlineData("drag a sticker onto the trash can", false, "trash")]
    [InlineData("draw a line", true, "draw")]
    [InlineData("add a layer after the current one", true, "add layer")]
    [InlineData("delete a layer with its lines", true, "delete layer")]
    public void Undo_brings_back_the_screen_as_it_was_and_Redo_as_it_was_after_the_edit(string why, bool drawMode, string edit)
    {
        using var e = Open();
        e.T.Step(2);
        if (drawMode)
        {
            DrawMode(e);
            // The layer in the middle, with two lines, is the current one.
            e.Strip.ElementClicked(e.Strip.content.GetChild(1).RequireComponent<LayerElement>());
            e.T.Step(10);
        }
        // Taken after the layer was picked, so picking belongs to the starting state. The later
        // check that one Undo empties the history also shows that picking a layer is not an edit.
        var before = Shown(e);

        MakeEdit(e, edit);
        e.T.Step(2);
        var after = Shown(e);
        // If the gesture missed its target, both snapshots would be equal and the Undo and Redo
        // comparisons below would pass without proving anything.
        Assert.True(before != after, $"{why}: the edit changed nothing");

        e.T.Click("UndoButtonDown");
        e.T.Step(2);
        Assert.Equal(before, Shown(e));
        // One gesture is one edit: after one Undo there is nothing left to undo.
        Assert.False(Control(e, "UndoButtonDown").Interactable, why);

        e.T.Click("RedoButtonDown");
        e.T.Step(2);
        Assert.Equal(after, Shown(e));
        Assert.False(Control(e, "RedoButtonDown").Interactable, why);

        // Done stores what the screen shows.
        var items = StorageJson.Serialize(OnScreen(e));
        // Serialized before Done is pressed, so the comparison does not depend on what the editor
        // still holds afterwards.
        var layers = StorageJson.Serialize(e.Draw.GetLayers());
        e.Edit.DoneButtonDown();
        var stored = e.App.TargetManager.GetSavedTarget(e.Record)!;
        Assert.Equal(items, StorageJson.Serialize(stored.items));
        Assert.Equal(layers, StorageJson.Serialize(stored.layers));
    }

    /// <summary>
    /// Lines and stickers are edited in different modes but share one history. The record starts
    /// without decorations, so each check for none or one item tells directly which edit is in
    /// force.
    /// </summary>
    [Fact]
    public void With_a_line_drawn_and_a_cat_placed_after_it_Undo_takes_the_cat_first_then_the_line()
    {
        using var e = Open(Records.Target(0));
        DrawMode(e);
        Drag(e, new Vector2(-100, 100), new Vector2(-60, 120), new Vector2(-20, 100));
        e.T.Click("CloseDrawScreen");
        e.T.Step(30);
        e.T.Click("cat");
        e.T.Step();

        // The cat was the last edit, so it goes first, although the line was made on another
        // screen.
        e.T.Click("UndoButtonDown");
        e.T.Step();
        Assert.Empty(e.Stickers.Children);
        Assert.Single(e.Draw.GetLayers()[0].lines);

        e.T.Click("UndoButtonDown");
        e.T.Step();
        Assert.Empty(e.Draw.GetLayers()[0].lines);

        // Redo starts with the edit undone last, which is the line; the cat stays undone until a
        // second Redo.
        e.T.Click("RedoButtonDown");
        e.T.Step();
        Assert.Single(e.Draw.GetLayers()[0].lines);
        Assert.Empty(e.Stickers.Children);

        // Done after an Undo stores the line without the cat.
        e.T.Click("DoneButtonDown");
        var stored = e.App.TargetManager.GetSavedTarget(e.Record)!;
        Assert.Empty(stored.items);
        Assert.Single(stored.layers[0].lines);
    }

    /// <summary>
    /// Follows the state of both buttons through an edit, an Undo and a new edit made while a Redo
    /// is still waiting.
    /// </summary>
    [Fact]
    public void Undo_and_Redo_look_disabled_while_there_is_nothing_to_take_back_or_do_again_and_a_new_edit_ends_Redo()
    {
        using var e = Open();
        e.T.Step();
        var undo = Control(e, "UndoButtonDown");
        var redo = Control(e, "RedoButtonDown");
        Assert.False(undo.Interactable);
        Assert.False(redo.Interactable);

        e.T.Click("cat");
        e.T.Step();
        Assert.True(undo.Interactable);
        Assert.False(redo.Interactable);

        e.T.Scene.Input.TapKey("Ctrl+Z");
        e.T.Step(2);
        Assert.False(undo.Interactable);
        Assert.True(redo.Interactable);
        Assert.Equal(["cat", "frog"], e.Stickers.Children.Select(c => c.Name));

        // Placing a sticker now drops the undone cat from the history. The record already holds a
        // frog, so the new one is added after it and the name appears twice.
        e.T.Click("frog");
        e.T.Step();
        Assert.False(redo.Interactable);
        Assert.Equal(["cat", "frog", "frog"], e.Stickers.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The sun is not in the decorated record, so its presence in the list shows by itself whether
    /// the edit is in force.
    /// </summary>
    [Theory]
    [InlineData("Ctrl+Y")]
    [InlineData("Ctrl+Shift+Z")]
    public void Ctrl_Z_undoes_and_the_redo_keys_do_again(string redoKey)
    {
        using var e = Open();
        e.T.Click("sun");
        e.T.Step();
        e.T.Scene.Input.TapKey("Ctrl+Z");
        e.T.Step();
        Assert.Equal(["cat", "frog"], e.Stickers.Children.Select(c => c.Name));

        e.T.Scene.Input.TapKey(redoKey);
        e.T.Step();
        Assert.Equal(["cat", "frog", "sun"], e.Stickers.Children.Select(c => c.Name));
    }

    /// <summary>
    /// A picture of 2000 by 1000 is placed as 200 by 100, keeping its ratio of 2 to 1; a sticker
    /// brought back with a square default size would fail here.
    /// </summary>
    [Fact]
    public void A_custom_sticker_placed_from_the_menu_is_taken_back_and_comes_back_with_its_fitted_size()
    {
        using var c = new CustomStickerScene();
        c.OpenMenu();
        var name = c.Import(c.Png(2000, 1000));
        var entry = c.Manager.CustomItemHolder.GetChild(0).RequireComponent<Lumawisp.Editor.Custom.CustomUIItem>();
        // The entry's icon can arrive some frames after the import, so the test waits for it
        // before clicking the entry.
        c.T.StepUntil("the entry's picture", () => entry.icon.Sprite != null);
        c.T.Click(name);
        c.T.Click("CloseCustomMenu");
        c.T.Step(10);
        var sticker = Assert.Single(c.E.Stickers.Children);
        Assert.Equal(new Vector2(200, 100), sticker.RequireComponent<UiRect>().Size);

        c.T.Click("UndoButtonDown");
        c.T.Step();
        Assert.Empty(c.E.Stickers.Children);

        c.T.Click("RedoButtonDown");
        c.T.Step();
        // Redo must return the very node that was removed, not a new one built from its name; that
        // is how its fitted size survives.
        Assert.Same(sticker, Assert.Single(c.E.Stickers.Children));
        c.T.Click("DoneButtonDown");
        var item = Assert.Single(c.App.TargetManager.GetSavedTarget(c.E.Record)!.items);
        Assert.Equal((name, new Vector2(200, 100)), (item.name, item.size));
    }

    [Fact]
    public void An_undone_layer_delete_brings_the_layer_back_whole_at_its_place_and_the_next_picture_starts_with_no_history()
    {
        using var e = Open();
        // Taken from the record before any edit, this text is the reference for the restored
        // layers and later for what Done stores.
        var stored = StorageJson.Serialize(e.Record.layers);
        DrawMode(e);
        e.Strip.ElementClicked(e.Strip.content.GetChild(1).RequireComponent<LayerElement>());
        e.T.Step();
        e.T.Click("DeleteLayer");
        e.T.Step(2);
        Assert.Equal(2, e.Draw.layerParent.ChildCount);

        e.T.Scene.Input.TapKey("Ctrl+Z");
        e.T.Step(2);
        Assert.Equal(stored, StorageJson.Serialize(e.Draw.GetLayers()));
        // The first layer is labelled main and the others count from 1, so the restored middle
        // layer must be 1 again and the last one must move back from 1 to 2.
        Assert.Equal(["main", "1", "2"], e.Strip.content.Children.Select(c => c.RequireComponent<LayerElement>().numText.Text));
        // The lines of a frame layer other than the current one are greyed in draw mode, the current one's are not.
        Assert.Same(e.Draw.layerParent.GetChild(1), e.Draw.currLayerTransform);
        // The middle layer's first line is stored as pure green, so finding exactly that colour
        // shows the restored layer is treated as the current one.
        Assert.Equal(new Color(0, 1, 0, 1), e.Draw.layerParent.GetChild(1).GetChild(0).RequireComponent<LineRenderer>().Material!.Color);

        e.T.Click("CloseDrawScreen");
        e.T.Step(10);
        e.T.Click("DoneButtonDown");
        e.T.Step(10);
        Assert.Equal(stored, StorageJson.Serialize(e.App.TargetManager.GetSavedTarget(e.Record)!.layers));

        // Opens the saved picture again in the same editor, where history left from the previous
        // session would show as an enabled button.
        e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(e.Record)!);
        e.T.Step(2);
        Assert.False(Control(e, "UndoButtonDown").Interactable);
        Assert.False(Control(e, "RedoButtonDown").Interactable);
    }
}
