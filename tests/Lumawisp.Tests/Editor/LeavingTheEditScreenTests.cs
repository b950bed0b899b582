using Lumawisp.Shell;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>The trash control on the edit screen: nothing decorated is lost without asking.</summary>
public sealed class LeavingTheEditScreenTests
{
    private static ErrorModal Modal => ErrorModal.Instance!;

    private static string? Question() =>
        Modal.screenFade.isOpen && Modal.sectionQuestion.ActiveSelf ? $"{Modal.questionTitle.Text} {Modal.questionDescription.Text}" : null;

    private static bool PhotosKept(EditorScene e) =>
        File.Exists(Path.Join(e.T.DataDir, e.Record.largeFileName)) && File.Exists(Path.Join(e.T.DataDir, e.Record.targetFileName));

    private static EditorScene Open(bool decorated)
    {
        var e = new EditorScene(decorated ? Records.Decorated(0) : null);
        e.T.Prefs.SetString("DrawTutorial", "shown");
        e.T.Step(10);
        return e;
    }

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
            foreach (var node in e.Stickers.Children.Concat(EditorScene.Draw.layerParent.GetChild(0).Children).ToList()) e.T.Scene.Destroy(node);
            e.T.Step();
        }
        var stored = File.ReadAllText(e.T.StoragePath);
        var onScreen = e.Stickers.ChildCount;

        e.T.Click("CloseButtonDown");
        e.T.Step(10);
        Assert.True($"Delete this picture? {text}" == Question(), why);
        e.T.Click("CancelDelete");
        e.T.Step(10);

        Assert.Null(Question());
        Assert.True(EditorScene.Edit.editScreen.isOpen, why);
        Assert.Equal(onScreen, e.Stickers.ChildCount);
        Assert.Equal(stored, File.ReadAllText(e.T.StoragePath));
        Assert.True(PhotosKept(e), why);
        Assert.Equal(["stop"], e.T.Tracker.Calls);

        e.T.Click("CloseButtonDown");
        e.T.Step(10);
        e.T.Click("ConfirmDelete");

        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(e.T.StoragePath));
        Assert.False(PhotosKept(e), why);
        Assert.False(EditorScene.Edit.editScreen.isOpen);
        Assert.True(MenuController.Instance!.recordScreen.isOpen);
        Assert.Empty(e.Stickers.Children);
        Assert.Empty(TargetManager.Instance!.GetAllTargets());
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
    }
}
