/*
 * Exercises which sticker a Delete or Backspace tap removes when hover, last move, selection
 * marker and draw mode compete. The tests build an EditorScene from a record with a cat and a
 * frog, set up the pointer and any earlier drag, tap the key through the scene's input and compare
 * the names left in the sticker container. Steps between the actions matter, because input is
 * handled as the scene is stepped.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>Delete and Backspace on the edit screen: the sticker under the pointer, else the one moved last.</summary>
public sealed class DeleteKeyTests
{
    private static readonly Vector2 AtA = new(-300, 300);
    private static readonly Vector2 AtB = new(300, -300);
    /// <summary>
    /// Off both stickers: at 200 by 200, the cat covers y 200 to 400 and the frog y -400 to -200,
    /// while this point is at y 560.
    /// </summary>
    private static readonly Vector2 Nowhere = new(0, 560);

    private static SavedTarget TwoStickers()
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = "cat", position = new Vector3(AtA, -0.01f), size = new Vector2(200, 200), rotation = Quaternion.Identity });
        record.items.Add(new Item { name = "frog", position = new Vector3(AtB, -0.01f), size = new Vector2(200, 200), rotation = Quaternion.Identity });
        return record;
    }

    /// <summary>
    /// The drag shifts the cat only by (40, -40), to cover x -360 to -160 and y 160 to 360, so AtA
    /// still hits it afterwards.
    /// </summary>
    [Theory]
    [InlineData("stickers loaded but never moved, nothing under the pointer", false, "nowhere", false, "Delete", "cat frog")]
    [InlineData("the sticker under the pointer", false, "cat", false, "Delete", "frog")]
    [InlineData("the sticker moved last", true, "nowhere", false, "Backspace", "frog")]
    [InlineData("the sticker under the pointer before the one moved last", true, "frog", false, "Delete", "cat")]
    [InlineData("never in draw mode, under the pointer", false, "cat", true, "Delete", "cat frog")]
    [InlineData("never in draw mode, moved last", true, "nowhere", true, "Backspace", "cat frog")]
    public void Delete_removes_the_sticker_under_the_pointer_or_else_the_one_moved_last_in_sticker_mode(
        string why, bool moveCat, string pointerOver, bool drawMode, string key, string remaining)
    {
        using var e = new EditorScene(TwoStickers());
        e.T.Prefs.SetString("DrawTutorial", "shown");
        if (moveCat) e.Stroke(AtA, AtA + new Vector2(40, -40));
        if (drawMode)
        {
            e.Draw.OpenScreen();
            e.T.Step(30);
        }
        e.Finger(0, pointerOver switch { "cat" => AtA, "frog" => AtB, _ => Nowhere }, false);
        e.T.Step();

        e.T.Scene.Input.TapKey(key);
        e.T.Step(2);

        Assert.True(remaining == string.Join(' ', e.Stickers.Children.Select(c => c.Name)), why);
    }

    [Theory]
    [InlineData("another sticker was moved last", "nowhere")]
    [InlineData("the pointer is over another sticker", "frog")]
    public void Delete_removes_the_sticker_that_shows_the_selection(string why, string pointerOver)
    {
        using var e = new EditorScene(TwoStickers());
        e.Stroke(AtA, AtA + new Vector2(40, -40));
        e.T.Click("sun");
        e.T.Step();
        // The catalogue click appends the sun and marks it, so here the marked sticker differs
        // both from the last one dragged (cat) and from the one hovered (frog).
        var sun = e.Stickers.Children[^1];
        Assert.True(sun.RequireComponent<Lumawisp.Editor.MoveableElement>().selected.ActiveSelf);
        e.Finger(0, pointerOver == "frog" ? AtB : Nowhere, false);
        e.T.Step();

        e.T.Scene.Input.TapKey("Delete");
        e.T.Step(2);

        Assert.True("cat frog" == string.Join(' ', e.Stickers.Children.Select(c => c.Name)), why);
    }

    [Fact]
    public void A_sticker_moved_before_Done_counts_for_nothing_once_the_picture_is_opened_again()
    {
        using var e = new EditorScene(TwoStickers());
        e.Finger(0, AtA, true);
        e.T.Step();
        e.Move(0, AtA + new Vector2(40, -40));
        e.T.Step();
        // Lifting at Nowhere leaves no sticker under the pointer, so the later Delete could only
        // act on a move remembered from before Done.
        e.Finger(0, Nowhere, false);
        e.T.Step();
        e.Edit.DoneButtonDown();
        e.T.Step();
        e.Edit.OpenNewTarget(e.App.TargetManager.GetTargetObject(e.Record)!);
        e.T.Step(2);

        e.T.Scene.Input.TapKey("Delete");
        e.T.Step(2);

        Assert.Equal(["cat", "frog"], e.Stickers.Children.Select(c => c.Name));
    }
}
