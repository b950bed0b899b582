/*
 * Builds two complete app scenes in one process and checks that nothing leaks from one to the
 * other: components, stored targets, photo files, sounds, stickers or undo history. The
 * constructor brings both past their start-up instructions, and from then on the scenes mostly
 * advance together through StepBoth, so that state shared by accident would have a chance to show.
 * Each test acts on one scene, then checks that the change is there and that the other scene lacks
 * it.
 */
using Lumawisp.App;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Shell;

/// <summary>Two app scenes in one process, stepped in turn: each keeps its own components, pictures and screens.</summary>
public sealed class SideBySideScenesTests : IDisposable
{
    private readonly TestScene _a = new();
    private readonly TestScene _b = new();

    public SideBySideScenesTests()
    {
        // Both scenes are built before either is stepped, so each starts up with the other already
        // present.
        foreach (var t in new[] { _a, _b })
        {
            t.Scene.Screen = new ScreenInfo(1080, 1920);
            t.WithScriptedPermissions().WithAppScene();
        }
        StepBoth(3);
        foreach (var t in new[] { _a, _b })
        {
            // The first start's instructions are closed, so that the screens take taps.
            if (t.App.ErrorModal.screenFade.isOpen) t.Click("CloseModal");
        }
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    /// <summary>
    /// The scenes alternate frame by frame rather than one running ahead of the other.
    /// </summary>
    private void StepBoth(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _a.Step();
            _b.Step();
        }
    }

    /// <summary>Takes a picture in one scene while the other keeps running, until the new target is stored and shown.</summary>
    private void Capture(TestScene t)
    {
        t.App.MenuController.OpenAddScreen();
        StepBoth(20);
        t.Click("TakePicture");
        // The edit screen opens some frames after the click. The loop ends as soon as it does and
        // gives up after 60 frames, so that a failure ends in the assertion below and not in an
        // endless wait.
        for (var i = 0; i < 60 && !t.App.SectionEditTarget.editScreen.isOpen; i++) StepBoth(1);
        Assert.True(t.App.SectionEditTarget.editScreen.isOpen, "the edit screen opens on the new picture");
    }

    /// <summary>
    /// Nothing stored yet means no file, which reads as empty text.
    /// </summary>
    private static string Stored(TestScene t) => File.Exists(t.StoragePath) ? File.ReadAllText(t.StoragePath) : "";

    [Fact]
    public void Each_scene_has_its_own_components()
    {
        Assert.NotSame(_a.App, _b.App);
        Assert.NotSame(_a.App.ErrorModal, _b.App.ErrorModal);
        Assert.NotSame(_a.App.TargetManager, _b.App.TargetManager);
        Assert.Same(_a.Scene, _a.App.SectionEditTarget.Scene);
        Assert.Same(_b.Scene, _b.App.SectionEditTarget.Scene);
        // Missing must come back empty in both scenes, so the second one built did not take
        // components away from the first.
        Assert.Empty(_a.App.Missing());
        Assert.Empty(_b.App.Missing());
    }

    [Fact]
    public void A_picture_taken_in_one_scene_is_stored_and_shown_there_only_and_the_other_takes_its_own()
    {
        Capture(_a);

        Assert.Single(_a.App.TargetManager.GetAllTargets());
        Assert.Single(_a.App.TargetManager.listParent.Children);
        Assert.Empty(_b.App.TargetManager.GetAllTargets());
        Assert.Empty(_b.App.TargetManager.listParent.Children);
        Assert.Equal("", Stored(_b));
        Assert.False(_b.App.SectionEditTarget.editScreen.isOpen);
        Assert.True(_b.App.MenuController.recordScreen.isOpen);

        // Closes the first scene's edit screen before the second takes its picture; the final
        // checks make sure that this second capture does not open it again.
        _a.App.SectionEditTarget.DoneButtonDown();
        Capture(_b);

        // Each folder holds its own record and its own two photos, and each list its own row.
        foreach (var t in new[] { _a, _b })
        {
            var record = Assert.Single(t.App.TargetManager.LoadStorage()!.storedTargets);
            // Exactly the two photos named in the record may be in the folder. Both sides are
            // sorted because the order of a directory listing is not guaranteed.
            Assert.Equal(new[] { record.largeFileName, record.targetFileName }.Order(StringComparer.Ordinal), Directory.GetFiles(t.DataDir, "photo*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Single(t.App.TargetManager.GetAllTargets());
            Assert.Single(t.App.TargetManager.listParent.Children);
        }
        Assert.False(_a.App.SectionEditTarget.editScreen.isOpen);
        Assert.True(_a.App.MenuController.recordScreen.isOpen);
    }

    [Fact]
    public void A_sticker_placed_in_one_scene_sounds_and_shows_there_only()
    {
        // Both scenes now have their edit screen open, so a click or sound that reached the wrong
        // scene would leave a visible trace there.
        Capture(_a);
        Capture(_b);
        Clips.Install(_a);
        Clips.Install(_b);
        // The record is emptied so that sounds from the captures do not count.
        _a.Audio.Played.Clear();
        _b.Audio.Played.Clear();

        _a.Click("cat");
        StepBoth(2);

        Assert.Equal(["tick"], _a.Audio.Played.Select(p => p.Clip));
        Assert.Empty(_b.Audio.Played);
        Assert.Equal(["cat"], _a.App.SectionEditTarget.itemParent.Children.Select(c => c.Name));
        Assert.Empty(_b.App.SectionEditTarget.itemParent.Children);
        Assert.True(_a.App.SectionEditTarget.history.CanUndo);
        Assert.False(_b.App.SectionEditTarget.history.CanUndo);
    }
}
