/*
 * Drives the list screen of stored pictures through the running app: opening it, deleting rows
 * with and without a question, and loading thumbnails. Start writes storage.txt and the photo
 * files first and then sets up the scene, because the rows are made from that file at start-up.
 * Tests open the list, step until it can be clicked, and then compare rows, tracked targets,
 * storage.txt and photo files, which a delete has to keep in agreement.
 */
using Lumawisp.App;
using Lumawisp.Pictures;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class TargetListTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Read through the app on each use, because the screen exists only after Start has set up the
    /// scene.
    /// </summary>
    private SectionTargetList List => _t.App.MenuController.listTargetScreen;

    private void Start(int records)
    {
        var targets = Enumerable.Range(0, records).Select(Records.Target).ToArray();
        _t.WriteFile("storage.txt", Records.Json(targets));
        foreach (var t in targets)
        {
            // The contents are plain words and not images. That is enough for tests about file
            // existence, and it makes these thumbnails fail to load.
            _t.WriteFile(t.largeFileName, "large");
            _t.WriteFile(t.targetFileName, "target");
        }
        _t.WithScriptedPermissions().WithAppScene().Step();
    }

    [Fact]
    public void Opening_an_empty_list_shows_the_empty_text_at_the_end_of_the_first_frame()
    {
        Start(0);
        List.OpenList();
        _t.Step();
        Assert.True(List.emptyText.ActiveSelf);
    }

    /// <summary>
    /// A picture without stickers or lines is deleted by the first click, with no question. No Step
    /// follows the click, so the row, the target, the record and both files must be gone by the
    /// time it returns.
    /// </summary>
    [Fact]
    public void Deleting_the_only_entry_removes_everything_of_it_and_shows_the_empty_text_in_that_frame()
    {
        Start(1);
        List.OpenList();
        _t.Step(20);
        Assert.False(List.emptyText.ActiveSelf);

        _t.Click("DeleteTracker");

        Assert.Empty(List.listParent.Children);
        Assert.True(List.emptyText.ActiveSelf);
        Assert.Empty(_t.App.TargetManager.GetAllTargets());
        Assert.DoesNotContain(_t.Scene.Roots, r => r.GetComponent<TargetBehavior>() != null);
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(_t.StoragePath));
        Assert.False(File.Exists(Path.Join(_t.DataDir, Records.Target(0).largeFileName)));
        Assert.False(File.Exists(Path.Join(_t.DataDir, Records.Target(0).targetFileName)));
    }

    [Fact]
    public void Deleting_one_of_two_entries_keeps_the_other_and_the_empty_text_hidden()
    {
        Start(2);
        List.OpenList();
        _t.Step(20);
        // Both rows have a button of this name and the click reaches the first, which is why
        // Target(1) is the one left.
        _t.Click("DeleteTracker");
        var left = Assert.Single(List.listParent.Children);
        Assert.Equal(Records.Target(1).targetFileName, left.GetComponent<TrackerListItem>()!.currTarget!.targetFileName);
        Assert.False(List.emptyText.ActiveSelf);
    }

    /// <summary>
    /// Goes through the question twice on the same picture, first cancelling and then confirming.
    /// The text read before the first click serves to show that Cancel left the file as it was.
    /// </summary>
    [Fact]
    public void Deleting_a_decorated_picture_asks_first_Cancel_keeps_it_and_Delete_removes_it_and_renumbers_the_rest()
    {
        Start(2);
        // Decorated since its row was made, as Done does.
        _t.WriteFile("storage.txt", Records.Json(Records.Decorated(0), Records.Target(1)));
        Clips.Install(_t);
        List.OpenList();
        _t.Step(20);
        var stored = File.ReadAllText(_t.StoragePath);
        var modal = _t.App.ErrorModal;

        _t.Click("DeleteTracker");
        _t.Step(10);
        // The fade being open does not tell which section is up, so the question section is
        // checked as well.
        Assert.True(modal.screenFade.isOpen && modal.sectionQuestion.ActiveSelf);
        Assert.Equal(("Delete this picture?", "Picture 1 and its 1 sticker and 1 line will be deleted."), (modal.questionTitle.Text, modal.questionDescription.Text));
        _t.Click("CancelDelete");
        _t.Step(10);
        Assert.False(modal.screenFade.isOpen);
        Assert.Equal(2, List.listParent.ChildCount);
        Assert.Equal(stored, File.ReadAllText(_t.StoragePath));
        Assert.True(File.Exists(Path.Join(_t.DataDir, Records.Target(0).largeFileName)));

        _t.Click("DeleteTracker");
        _t.Step(10);
        _t.Click("ConfirmDelete");
        _t.Step();

        // The last clip played is the delete sound; the clips have to be installed before the
        // clicks for this to be recorded.
        Assert.Equal("trash", _t.Audio.Played[^1].Clip);
        var left = Assert.Single(List.listParent.Children);
        Assert.Equal(Records.Json(Records.Target(1)), File.ReadAllText(_t.StoragePath));
        Assert.False(File.Exists(Path.Join(_t.DataDir, Records.Target(0).largeFileName)));
        // The row that was Picture 2 is now the list's and "export 1"'s first picture.
        Assert.Equal("Picture 1", left.Find("Label")!.GetComponent<Lumawisp.Engine.UiText>()!.Text);
        Assert.Equal(Records.Target(1).targetFileName, left.GetComponent<TrackerListItem>()!.currTarget!.targetFileName);
    }

    [Fact]
    public void A_thumbnail_that_loads_is_shown_and_one_that_cannot_stays_empty()
    {
        Start(2);
        var good = Records.Target(0).largeFileName;
        var goodName = TextureToolsWrite();
        // A real JPG replaces the placeholder text of the first picture, while the second keeps
        // the word "large", which cannot be decoded.
        File.Move(Path.Join(_t.DataDir, goodName), Path.Join(_t.DataDir, good), overwrite: true);
        var items = List.listParent.Children.Select(c => c.GetComponent<TrackerListItem>()!).ToList();
        List.OpenList();
        // Loading may take several frames, so the test waits for the first sprite and only then
        // checks that the second is still empty.
        _t.StepUntil("thumbnail shown", () => items[0].trackerImage.Sprite != null);
        Assert.Null(items[1].trackerImage.Sprite);
    }

    /// <summary>
    /// Writes a 6 by 4 image through the app's own texture code and returns the bare file name,
    /// which the caller joins to the data folder.
    /// </summary>
    private string TextureToolsWrite() => _t.App.TextureTools.WriteJPGToFile(new Lumawisp.Engine.Texture2D(6, 4));
}
