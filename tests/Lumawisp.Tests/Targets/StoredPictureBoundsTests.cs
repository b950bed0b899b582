/*
 * Runs the app on stored pictures that pass a display bound or hold numbers that cannot be drawn,
 * and compares what gets built with what stays in storage.txt. Over and Spoiled make the difficult
 * records, Built counts the resulting nodes, and ModalText reads the message on screen. The Bounds
 * rows feed two theories, one for the AR view and one for the canvas, so a changed limit or
 * wording has to suit both. Tests that press Done step the scene before reading the saved record
 * back, and compare serialized text so that lost or reordered content fails.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>
/// A storage.txt holding more than a picture may, or numbers that cannot be shown (written by hand,
/// or by an older Lumawisp): the app shows what fits, says so, and never loses what it keeps unshown.
/// </summary>
public sealed class StoredPictureBoundsTests
{
    /// <summary>
    /// Points fill rows of 400 with x from -200 to 199, and the integer division raises y by one
    /// for each full row: index 401 lies at (-199, y + 1).
    /// </summary>
    private static Line Dots(int n, float y = 0) => new()
    {
        points = [.. Enumerable.Range(0, n).Select(i => new Vector3(i % 400 - 200, y + i / 400, -0.01f))],
        lineColor = new Color(0.2f, 0.4f, 0.6f, 1),
    };

    /// <summary>
    /// Stickers fill rows of 40, ten units apart, so index 41 lies at (-190, -190). They share a
    /// name and a size, but position and rotation change with the index, which lets a serialized
    /// comparison notice a swapped order.
    /// </summary>
    private static Item Cat(int i) => new()
    {
        name = "cat",
        position = new Vector3(i % 40 * 10 - 200, i / 40 * 10 - 200, -0.01f),
        size = new Vector2(120, 120),
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.01f),
    };

    /// <summary>A picture over one bound; "points" is two long lines in the main layer, the second past the budget, and a short one after it.</summary>
    private static SavedTarget Over(string bound)
    {
        var record = Records.Target(1);
        // This empty main layer counts towards the layer total, and it receives the lines of the
        // "lines" and "line points" cases.
        record.layers.Add(new Layer());
        switch (bound)
        {
            case "stickers":
                record.items.AddRange(Enumerable.Range(0, RecordBounds.MaxStickers + 3).Select(Cat));
                break;
            case "layers":
                // Together with the main layer this makes 1 + 201 = 202 layers. When 200 are
                // shown, 199 of them come from here with one line of two points each, hence 199
                // lines and 398 points.
                record.layers.AddRange(Enumerable.Range(0, RecordBounds.MaxLayers + 1).Select(i => new Layer { lines = [Dots(2, i)] }));
                break;
            case "lines":
                record.layers[0].lines.AddRange(Enumerable.Range(0, RecordBounds.MaxLines + 3).Select(i => Dots(1, i)));
                break;
            case "line points":
                // 70,000 + 30,001 = 100,001 passes the limit by a single point, so the second line
                // is left out whole rather than cut. The third still fits after it, which gives
                // two lines and 70,003 points.
                record.layers[0].lines.AddRange([Dots(70_000), Dots(30_001, 10), Dots(3, 20)]);
                break;
        }
        return record;
    }

    /// <summary>What the canvas or the AR view built: stickers, layers, lines, points.</summary>
    private static (int Stickers, int Layers, int Lines, int Points) Built(Node stickers, Node layers)
    {
        // A destroyed line stays in the tree until its removal is carried out, so pending ones are
        // filtered out. Inactive ones count, because built content may be hidden.
        var lines = layers.GetComponentsInChildren<LineRenderer>(includeInactive: true).Where(l => !l.Node.IsDestroyPending).ToList();
        return (stickers.ChildCount, layers.Children.Count(l => !l.IsDestroyPending), lines.Count, lines.Sum(l => l.PositionCount));
    }

    /// <summary>
    /// Each row holds the case name for Over, the text the user is told, and then the expected
    /// counts in the order Built returns them. The part of the text before the semicolon is also
    /// looked for in the log.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> Bounds => new()
    {
        { "stickers", "203 stickers; at most 200 stickers are shown", 200, 1, 0, 0 },
        { "layers", "202 layers; at most 200 layers are shown", 0, 200, 199, 398 },
        { "lines", "10,003 lines; at most 10,000 lines are shown", 0, 1, 10_000, 10_000 },
        { "line points", "100,004 line points; at most 100,000 line points are shown", 0, 1, 2, 70_003 },
    };

    private static string ModalText(TestScene t) => t.App.ErrorModal.screenFade.isOpen ? t.App.ErrorModal.largeDescription.Text : "(no message)";

    [Fact]
    public void Several_stored_pictures_over_a_bound_are_told_in_one_message_by_their_list_numbers()
    {
        using var t = new TestScene();
        List<string> bounds = ["stickers", "lines", "layers"];
        var over = bounds.Select((bound, i) =>
        {
            // Over bases its records on the same file names, so each one gets its own pair here;
            // otherwise the three would pass for one picture.
            var record = Over(bound);
            (record.largeFileName, record.targetFileName) = (Records.Target(10 + i).largeFileName, Records.Target(10 + i).targetFileName);
            return record;
        }).ToList();
        // The ordinary picture stands third, so the message has to skip a number: 1, 2 and 4 are
        // list positions, not a count of the pictures over a bound.
        t.WriteFile("storage.txt", Records.Json(over[0], over[1], Records.Target(0), over[2]));

        t.WithScriptedPermissions().WithAppScene().Step(3);

        Assert.Equal("Pictures 1, 2 and 4 hold more than can be shown, so each shows what fits. Nothing was removed from them: remove some to see the rest.", ModalText(t));
    }

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_stored_picture_over_a_bound_starts_with_what_fits_says_so_and_keeps_every_byte(string bound, string told, int stickers, int layers, int lines, int points)
    {
        using var t = new TestScene();
        var text = Records.Json(Records.Target(0), Over(bound));
        t.WriteFile("storage.txt", text);

        t.WithScriptedPermissions().WithAppScene().Step(3);

        // What it shows once found (its content is made then).
        var behaviour = t.App.TargetManager.GetAllTargets()[1];
        // Seeing the photo triggers the building of the AR content, so the counts below would be
        // too early before this call.
        t.Tracker.See(behaviour.imageTargetController);
        Assert.Equal((stickers, layers, lines, points), Built(behaviour.itemParent, behaviour.lineParent));
        Assert.Equal($"Picture 2 holds {told}. Nothing was removed from it: remove some to see the rest.", ModalText(t));
        Assert.Contains(t.LogLines, l => l.StartsWith($"PICTURE OVER BOUNDS: {Records.Target(1).targetFileName}: holds {told.Split(';')[0]}", StringComparison.Ordinal));
        // Start-up and display may leave things out only on screen; comparing the whole text shows
        // that the file was not rewritten in a trimmed form.
        Assert.Equal(text, File.ReadAllText(t.StoragePath));
    }

    /// <summary>
    /// The canvas is opened, checked and saved twice. The second round starts from what the first
    /// Done wrote, so content dropped or moved by one save would show up in the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void Done_on_a_picture_over_a_bound_keeps_what_the_canvas_could_not_show(string bound, string told, int stickers, int layers, int lines, int points)
    {
        var record = Over(bound);
        using var e = new EditorScene(record);
        for (var time = 0; time < 2; time++)
        {
            if (time > 0)
            {
                // Opened again from the list, once the start-up message is gone and the strip emptied (one layer a frame).
                e.T.StepUntil("layers emptied", () => e.Draw.layerParent.ChildCount == 0, RecordBounds.MaxLayers + 10);
                e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(record)!);
                e.T.Step(2);
                Assert.Equal($"This picture holds {told} here. The rest is kept, and Done keeps it.", ModalText(e.T));
            }
            Assert.Equal((stickers, Math.Max(layers, 1), lines, points), Built(e.Stickers, e.Draw.layerParent));

            e.Edit.DoneButtonDown();
            e.T.Step(2);

            // The record in hand still has its full content, so equality here means that the
            // unshown part was joined back to the canvas content in its old order.
            Assert.Equal(StorageJson.Serialize(record), StorageJson.Serialize(e.App.TargetManager.GetSavedTarget(record)));
        }
    }

    [Fact]
    public void Stickers_the_canvas_could_not_show_follow_the_ones_on_it_so_that_a_freed_place_shows_the_next()
    {
        var record = Over("stickers");
        using var e = new EditorScene(record);
        // Immediate destruction frees the place at once, leaving 199 stickers, so the added "sun"
        // is the 200th and stays within the bound.
        e.T.Scene.DestroyImmediate(e.Stickers.GetChild(0));
        e.AddSticker("sun");

        e.Edit.DoneButtonDown();
        e.T.Step();

        var items = e.App.TargetManager.GetSavedTarget(record)!.items;
        const int Max = RecordBounds.MaxStickers;
        // The 199 remaining cats come first, then "sun" at index 199, then the three hidden cats.
        // Had "sun" been appended after those, a hidden sticker would have moved into the shown
        // range.
        Assert.Equal([.. Enumerable.Repeat("cat", Max - 1), "sun", "cat", "cat", "cat"], items.Select(i => i.name));
        // The names are nearly all alike, so the content is compared too: old indexes 1 to 199
        // must now sit at 0 to 198, and the hidden ones from 200 on keep their indexes.
        Assert.Equal(StorageJson.Serialize(record.items[1..Max]), StorageJson.Serialize(items[..(Max - 1)]));
        Assert.Equal(StorageJson.Serialize(record.items[Max..]), StorageJson.Serialize(items[Max..]));
    }

    /// <summary>The first sticker of the record as storage.txt holds it, spoiled in its text.</summary>
    public static TheoryData<string, string> Unshowable => new()
    {
        { "x as \"NaN\"", "\"position\":{\"x\":\"NaN\"" },
        { "y as \"Infinity\"", "\"position\":{\"x\":10,\"y\":\"Infinity\"" },
        { "a size of 1e308", "\"size\":{\"x\":1e308" },
        { "a size of 1e400", "\"size\":{\"x\":1e400" },
        { "a negative size", "\"size\":{\"x\":-210" },
        { "x beyond the canvas by far", "\"position\":{\"x\":3e30" },
    };

    /// <summary>
    /// Returns the JSON of a picture with a cat and a sun, with one number of the cat replaced in
    /// the text. Working on text allows values that a float field cannot hold, such as 1e400.
    /// </summary>
    private static string Spoiled(string spoil)
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = "cat", position = new Vector3(10, 5, -0.01f), size = new Vector2(210, 180), rotation = Quaternion.Identity });
        record.items.Add(new Item { name = "sun", position = new Vector3(-50, 80, -2), size = new Vector2(150, 150), rotation = Quaternion.Identity });
        var text = Records.Json(record);
        // The property name before the first colon, quotes included, selects the original text to
        // replace. A spoil that also mentions y needs the longer key, so that "x":10 and "y":5 are
        // replaced together. The sun has other numbers, so these keys match the cat alone.
        var key = spoil[..spoil.IndexOf(':', StringComparison.Ordinal)] switch
        {
            "\"position\"" => spoil.Contains("\"y\"", StringComparison.Ordinal) ? "\"position\":{\"x\":10,\"y\":5" : "\"position\":{\"x\":10",
            _ => "\"size\":{\"x\":210",
        };
        // Replace does nothing when the key is absent, so a change in the JSON format would
        // otherwise leave the sticker unspoiled without notice.
        Assert.Contains(key, text, StringComparison.Ordinal);
        return text.Replace(key, spoil, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Unshowable))]
    public void A_stored_sticker_whose_numbers_cannot_be_shown_stays_off_the_canvas_and_the_AR_view_and_Done_keeps_it(string what, string spoil)
    {
        var text = Spoiled(spoil);
        var stored = StorageJson.Deserialize<TargetManager.TargetStorage>(text)!.storedTargets[0];
        // The callback writes the spoiled text itself to storage.txt, so the app reads exactly
        // these characters and not a record serialized again.
        using var e = new EditorScene(stored, t => t.WriteFile("storage.txt", text));

        Assert.Equal("sun", Assert.Single(e.Stickers.Children).Name);
        Assert.DoesNotContain(e.App.TargetManager.GetTargetBehavior(stored)!.itemParent.Children, c => c.Name == "cat");
        Assert.Contains(e.T.LogLines, l => l.StartsWith("STICKER NOT SHOWN: cat: its ", StringComparison.Ordinal));
        e.Edit.DoneButtonDown();
        e.T.Step(3);

        var items = e.App.TargetManager.GetSavedTarget(stored)!.items;
        Assert.True(items.Count == 2, what);
        // The cat was first in the file and was not on the canvas, yet it must come back at index
        // 0 with the same serialized numbers, ahead of the sun.
        Assert.Equal(StorageJson.Serialize(stored.items[0]), StorageJson.Serialize(items[0]));
        Assert.Equal("sun", items[1].name);
    }

    [Fact]
    public void A_stored_line_whose_numbers_cannot_be_shown_stays_off_the_canvas_and_Done_keeps_it_in_its_place()
    {
        var record = Records.Target(0);
        var bad = Dots(3, 5);
        // One NaN coordinate in the middle point is enough to keep the whole line off the canvas.
        bad.points[1] = new Vector3(float.NaN, 2, -0.01f);
        record.layers.Add(new Layer { lines = [Dots(2), bad, Dots(4, 9)] });
        using var e = new EditorScene(record);

        // Only the lines of two and four points are built, which makes six points in the one
        // layer.
        Assert.Equal((0, 1, 2, 6), Built(e.Stickers, e.Draw.layerParent));
        e.Edit.DoneButtonDown();
        e.T.Step();

        // The hidden line stood between two shown ones, so adding it at the end of the layer would
        // fail this comparison.
        Assert.Equal(StorageJson.Serialize(record.layers), StorageJson.Serialize(e.App.TargetManager.GetSavedTarget(record)!.layers));
    }
}
