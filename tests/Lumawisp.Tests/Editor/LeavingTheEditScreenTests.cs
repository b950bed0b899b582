/*
 * Covers the ways out of the edit screen: the trash control, which deletes the picture after a
 * question, and Esc, which goes back and keeps it. Open builds a scene with a decorated or a bare
 * record, Key taps a key and lets the scene run, and Question reads the modal's current question.
 * Each test compares the storage file, the photos, the sticker nodes and the tracker calls before
 * and after the choice. Cancel must leave them untouched, and only a confirmed choice may close
 * the screen when something would be lost.
 */
using Lumawisp.App;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>The trash control and Esc on the edit screen: nothing decorated is lost without asking.</summary>
public sealed class LeavingTheEditScreenTests
{
    /// <summary>
    /// Gives null when the modal is closed, and also when it is open without its question section,
    /// so a plain error message is not mistaken for a question.
    /// </summary>
    private static string? Question(EditorScene e)
    {
        var modal = e.App.ErrorModal;
        return modal.screenFade.isOpen && modal.sectionQuestion.ActiveSelf ? $"{modal.questionTitle.Text} {modal.questionDescription.Text}" : null;
    }

    /// <summary>
    /// True only while both photos exist. Asserting false therefore shows that at least one is
    /// gone, not necessarily both.
    /// </summary>
    private static bool PhotosKept(EditorScene e) =>
        File.Exists(Path.Join(e.T.DataDir, e.Record.largeFileName)) && File.Exists(Path.Join(e.T.DataDir, e.Record.targetFileName));

    /// <summary>
    /// Ten steps follow the tap so that a modal or screen it opens or closes has settled before the
    /// test looks at it.
    /// </summary>
    private static void Key(EditorScene e, string key)
    {
        e.T.Scene.Input.TapKey(key);
        e.T.Step(10);
    }

    private static EditorScene Open(bool decorated)
    {
        var e = new EditorScene(decorated ? Records.Decorated(0) : null);
        e.T.Prefs.SetString("DrawTutorial", "shown");
        e.T.Step(10);
        return e;
    }

    /// <summary>
    /// The wording must count what would really be lost. After the screen is emptied the saved
    /// sticker and line still count, as they are in storage until Done. For the newly captured
    /// picture the two unsaved stickers count, and the part about lines is left out because there
    /// are none.
    /// </summary>
    [Theory]
    [InlineData("a saved decoration, opened just to look at it", true, "none", "This picture and its 1 sticker and 1 line will be deleted.")]
    [InlineData("just captured, decorated on the screen", false, "two stickers", "This picture and its 2 stickers will be deleted.")]
    [InlineData("a saved decoration taken off the screen", true, "empty the screen", "This picture and its 1 sticker and 1 line will be deleted.")]
    public void The_trash_asks_before_deleting_a_decorated_picture_Cancel_keeps_everything_and_Delete_removes_it(
        string why, bool decorated, string change, string text)
    {
        using var e = Open(decorated);
        if (change == "two stickers")
        {
            e.AddSticker("cat");
            e.AddSticker("frog");
        }
        if (change == "empty the screen")
        {
            // ToList takes a snapshot of the stickers and the first layer's lines, so destroying
            // nodes cannot disturb the enumeration.
            foreach (var node in e.Stickers.Children.Concat(e.Draw.layerParent.GetChild(0).Children).ToList()) e.T.Scene.Destroy(node);
            e.T.Step();
        }
        var stored = File.ReadAllText(e.T.StoragePath);
        var onScreen = e.Stickers.ChildCount;

        e.T.Click("CloseButtonDown");
        e.T.Step(10);
        Assert.True($"Delete this picture? {text}" == Question(e), why);
        e.T.Click("CancelDelete");
        e.T.Step(10);

        Assert.Null(Question(e));
        Assert.True(e.Edit.editScreen.isOpen, why);
        Assert.Equal(onScreen, e.Stickers.ChildCount);
        Assert.Equal(stored, File.ReadAllText(e.T.StoragePath));
        Assert.True(PhotosKept(e), why);
        // Cancel returns to the same editing session, so tracking must still be stopped. "start"
        // may appear only after the deletion is confirmed.
        Assert.Equal(["stop"], e.T.Tracker.Calls);

        e.T.Click("CloseButtonDown");
        e.T.Step(10);
        e.T.Click("ConfirmDelete");

        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(e.T.StoragePath));
        Assert.False(PhotosKept(e), why);
        Assert.False(e.Edit.editScreen.isOpen);
        Assert.True(e.App.MenuController.recordScreen.isOpen);
        Assert.Empty(e.Stickers.Children);
        Assert.Empty(e.App.TargetManager.GetAllTargets());
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
    }

    /// <summary>
    /// What counts is the difference from the saved state, not whether there is decoration: an
    /// unchanged decorated picture closes at once, while one added sticker brings up the question.
    /// A bare picture with nothing on it is also kept, since Esc is not a delete.
    /// </summary>
    [Theory]
    [InlineData("a saved decoration, nothing changed: back at once, kept as saved", true, false, null)]
    [InlineData("a saved decoration with a sticker added: asks to discard the change", true, true, "Discard changes?")]
    [InlineData("nothing saved and nothing on the screen: back at once, the picture kept", false, false, null)]
    [InlineData("nothing saved, a sticker on the screen: asks to discard the change", false, true, "Discard changes?")]
    public void Esc_goes_back_from_the_edit_screen_keeping_the_picture_and_asking_first_where_changes_would_be_lost(string why, bool decorated, bool addSticker, string? asks)
    {
        using var e = Open(decorated);
        if (addSticker) e.AddSticker("frog");
        var stored = File.ReadAllText(e.T.StoragePath);

        Key(e, "Escape");

        var question = Question(e);
        if (asks == null) Assert.True(question == null, $"{why}: {question}");
        else Assert.True(question?.StartsWith(asks + " ", StringComparison.Ordinal) == true, $"{why}: {question}");
        // The screen stays open exactly when a question was asked; without one, the same key press
        // has already closed it.
        Assert.Equal(asks != null, e.Edit.editScreen.isOpen);
        // Going back never deletes the picture.
        Assert.Equal(stored, File.ReadAllText(e.T.StoragePath));
        Assert.True(PhotosKept(e), why);
    }

    /// <summary>
    /// Esc has two meanings here: on the edit screen it asks, and on the open question it cancels.
    /// Both Esc and the cancel button must keep the unsaved frog, and only ConfirmDiscard drops it
    /// and starts tracking again.
    /// </summary>
    [Fact]
    public void Discarding_changes_leaves_the_picture_as_it_was_saved_and_Esc_on_the_question_cancels_it()
    {
        using var e = Open(decorated: true);
        var stored = File.ReadAllText(e.T.StoragePath);
        e.AddSticker("frog");

        Key(e, "Escape");
        Assert.StartsWith("Discard changes? ", Question(e), StringComparison.Ordinal);
        Key(e, "Escape");
        Assert.Null(Question(e));
        Assert.True(e.Edit.editScreen.isOpen);
        Assert.Equal(["cat", "frog"], e.Stickers.Children.Select(c => c.Name));

        Key(e, "Escape");
        e.T.Click("CancelDiscard");
        e.T.Step(10);
        Assert.True(e.Edit.editScreen.isOpen);
        Assert.Equal(2, e.Stickers.ChildCount);

        Key(e, "Escape");
        e.T.Click("ConfirmDiscard");
        e.T.Step(5);

        Assert.False(e.Edit.editScreen.isOpen);
        Assert.True(e.App.MenuController.recordScreen.isOpen);
        Assert.Equal(stored, File.ReadAllText(e.T.StoragePath));
        Assert.Empty(e.Stickers.Children);
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
        // The content shown over the tracked picture must match the saved record too: one cat and
        // no discarded frog. Only the first three letters of the node name are compared.
        var picture = e.App.TargetManager.GetAllTargets().Single();
        e.T.Tracker.See(picture.imageTargetController);
        Assert.Equal("cat", Assert.Single(picture.itemParent.Children).Name[..3]);
    }

    /// <summary>
    /// Each press undoes one level: picker, draw mode, then the screen. The last press closes
    /// without a question, because opening draw mode and the picker does not count as a change to
    /// the picture.
    /// </summary>
    [Fact]
    public void In_draw_mode_Esc_closes_the_colour_picker_then_leaves_draw_mode_then_the_screen()
    {
        using var e = Open(decorated: true);
        var stored = File.ReadAllText(e.T.StoragePath);
        e.Draw.OpenScreen();
        e.T.Step(20);
        e.Draw.ToggleColorPicker();
        e.T.Step(5);

        Key(e, "Escape");
        Assert.False(e.Draw.GetPickerOpen());
        Assert.True(e.Edit.drawScreen.isOpen);

        Key(e, "Escape");
        Assert.False(e.Edit.drawScreen.isOpen);
        Assert.True(e.Edit.itemScreen.isOpen);
        Assert.True(e.Edit.editScreen.isOpen);

        Key(e, "Escape");
        Assert.False(e.Edit.editScreen.isOpen);
        Assert.Null(Question(e));
        Assert.Equal(stored, File.ReadAllText(e.T.StoragePath));
        Assert.True(PhotosKept(e));
    }
}
