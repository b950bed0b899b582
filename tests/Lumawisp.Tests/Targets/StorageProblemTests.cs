/*
 * Starts the app on a data folder whose storage.txt cannot be read, moved or changed, then checks
 * the message shown, the log and what is left on disk. The obstacle is either a folder in the
 * file's place or a small disk turned read-only. When it appears matters: before the scene is
 * built it hits the start-up read, afterwards it hits a delete made from the list or through the
 * target manager. The last test covers the opposite case, where the record can be changed but a
 * photo cannot be removed.
 */
using Lumawisp.App;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>A records file the app cannot read or change is told to the user and never replaced.</summary>
public sealed class StorageProblemTests : IDisposable
{
    private readonly TestScene _t = new();
    /// <summary>
    /// Stays null except in the tests marked MountFact, which create it over the data folder.
    /// </summary>
    private TinyDisk? _disk;

    public void Dispose()
    {
        // The order counts: the scene goes while its data folder is still in place, then the disk
        // lying on that folder, and last the TestScene that owns the folder.
        _t.Scene.UnloadAll();
        _disk?.Dispose();
        _t.Dispose();
    }

    /// <summary>
    /// A closed modal gives a fixed text, so words left over from an earlier message cannot pass
    /// for one being shown.
    /// </summary>
    private string ModalText => _t.App.ErrorModal.screenFade.isOpen ? _t.App.ErrorModal.largeDescription.Text : "(no message)";

    [Fact]
    public void A_storage_file_that_is_a_folder_is_told_with_its_folder_and_a_later_save_refuses()
    {
        // Must exist before the scene is built, because the app reads its records while starting.
        Directory.CreateDirectory(_t.StoragePath);
        _t.WithScriptedPermissions().WithAppScene().Step(2);

        Assert.Equal($"Your saved pictures could not be read: storage.txt in {_t.DataDir} is a folder, not a file. It was left as it is and the app starts without them.", ModalText);

        // A save must fail here: going on with the empty list from start-up would lose whatever
        // the unreadable path holds.
        var refused = Assert.ThrowsAny<IOException>(() => _t.Targets.CreateNewTracker(Records.Target(0)));
        Assert.Contains("could not be read (a folder, not a file)", refused.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(_t.StoragePath));
        Assert.Empty(_t.Targets.GetAllTargets());
        // The start and the save both met the folder, yet it is logged once, as no good read came
        // in between.
        Assert.Single(_t.LogLines, l => l.StartsWith("STORAGE FILE UNREADABLE: ", StringComparison.Ordinal));
    }

    [MountFact]
    public void A_broken_file_that_cannot_be_moved_aside_is_told_and_left_as_it_is()
    {
        // The disk comes first so that the file is written onto it, and it turns read-only only
        // after that write. The broken text can then be read but not renamed.
        _disk = new TinyDisk(_t.DataDir, "size=1m");
        _t.WriteFile("storage.txt", "{\"storedTargets\":[{");
        _disk.MakeReadOnly();

        _t.WithScriptedPermissions().WithAppScene().Step(2);

        Assert.StartsWith($"Your saved pictures could not be read: storage.txt in {_t.DataDir} is ", ModalText, StringComparison.Ordinal);
        Assert.Contains("could not be moved aside", ModalText, StringComparison.Ordinal);
        Assert.Equal("{\"storedTargets\":[{", File.ReadAllText(_t.StoragePath));
        // The file is still in its place, so a later save has to refuse as well or it would
        // replace the broken text.
        Assert.ThrowsAny<IOException>(() => _t.Targets.CreateNewTracker(Records.Target(0)));
    }

    [MountFact]
    public void Deleting_in_a_read_only_folder_tells_the_user_and_changes_nothing()
    {
        _disk = new TinyDisk(_t.DataDir, "size=1m");
        var target = Records.Target(0);
        _t.WriteFile("storage.txt", Records.Json(target));
        _t.WriteFile(target.largeFileName, "large");
        _t.WriteFile(target.targetFileName, "target");
        _t.WithScriptedPermissions().WithAppScene().Step();
        // Only now, so that the start runs on a writable folder and the delete is the first thing
        // to fail.
        _disk.MakeReadOnly();
        _t.App.MenuController.listTargetScreen.OpenList();
        _t.Step(20);

        // One click is enough because this record has no stickers or drawings; a decorated one
        // also needs ConfirmDelete.
        _t.Click("DeleteTracker");
        _t.Step();

        Assert.StartsWith("The picture could not be deleted: ", ModalText, StringComparison.Ordinal);
        Assert.Single(_t.App.MenuController.listTargetScreen.listParent.Children);
        Assert.Single(_t.Targets.GetAllTargets());
        Assert.Equal(Records.Json(target), File.ReadAllText(_t.StoragePath));
        // The large photo must outlive a failed delete, since the record that names it is still
        // stored.
        Assert.True(File.Exists(Path.Join(_t.DataDir, target.largeFileName)));
    }

    [Fact]
    public void Deleting_from_the_list_while_the_file_cannot_be_read_tells_why_and_deletes_nothing()
    {
        var target = Records.Decorated(0);
        _t.WriteFile("storage.txt", Records.Json(target));
        _t.WriteFile(target.largeFileName, "large");
        _t.WriteFile(target.targetFileName, "target");
        _t.WithScriptedPermissions().WithAppScene().Step();
        _t.App.MenuController.listTargetScreen.OpenList();
        _t.Step(20);
        // Swapped after the list is open, so its row was built from a good read and only the
        // delete meets the folder.
        File.Delete(_t.StoragePath);
        Directory.CreateDirectory(_t.StoragePath);

        // The row's own record still says what would be lost.
        _t.Click("DeleteTracker");
        _t.Step(10);
        _t.Click("ConfirmDelete");
        _t.Step();

        Assert.StartsWith("The picture could not be deleted: ", ModalText, StringComparison.Ordinal);
        Assert.Single(_t.App.MenuController.listTargetScreen.listParent.Children);
        Assert.True(File.Exists(Path.Join(_t.DataDir, target.largeFileName)));
    }

    [Fact]
    public void Deleting_a_picture_no_tracked_target_shows_while_the_file_cannot_be_read_keeps_both_photos()
    {
        _t.WithScriptedPermissions().WithAppScene().Step();
        var target = Records.Target(0);
        _t.WriteFile(target.largeFileName, "large");
        _t.WriteFile(target.targetFileName, "target");
        // The start made an empty storage.txt, which has to go before a folder can take its name.
        File.Delete(_t.StoragePath);
        Directory.CreateDirectory(_t.StoragePath);

        // The record goes straight to the manager without being in the list, so the refusal has to
        // come from the storage file and not from a tracked target.
        Assert.False(_t.Targets.DeleteTarget(target));
        _t.Step();

        Assert.Equal($"The picture could not be deleted: storage.txt in {_t.DataDir} could not be read (a folder, not a file)", ModalText);
        Assert.Equal("Error", _t.App.ErrorModal.largeTitle.Text);
        Assert.Contains(_t.LogLines, l => l == $"TARGET NOT DELETED: {target.targetFileName}: storage.txt in {_t.DataDir} could not be read (a folder, not a file)");
        // Told by the delete alone: no start-up notice about the file follows it.
        _t.Click("CloseModal");
        // A few frames give a queued second message time to appear before its absence is checked.
        _t.Step(5);
        Assert.Equal("(no message)", ModalText);
        Assert.True(File.Exists(Path.Join(_t.DataDir, target.largeFileName)));
        Assert.True(File.Exists(Path.Join(_t.DataDir, target.targetFileName)));
        Assert.True(Directory.Exists(_t.StoragePath));
    }

    [Fact]
    public void A_photo_that_cannot_be_deleted_is_logged_and_the_target_is_gone_all_the_same()
    {
        var target = Records.Target(0);
        _t.WriteFile("storage.txt", Records.Json(target));
        _t.WriteFile(target.largeFileName, "large");
        // A folder with something in it stands where the target photo belongs, so deleting that
        // photo as a file fails.
        Directory.CreateDirectory(Path.Join(_t.DataDir, target.targetFileName));
        File.WriteAllText(Path.Join(_t.DataDir, target.targetFileName, "inside"), "keeps the folder from going");
        _t.WithScriptedPermissions().WithAppScene().Step();

        // The result tells whether the record was removed, so a photo that stays behind does not
        // turn it into false.
        Assert.True(_t.Targets.DeleteTarget(target));
        _t.Step();

        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(_t.StoragePath));
        Assert.Empty(_t.Targets.GetAllTargets());
        Assert.False(File.Exists(Path.Join(_t.DataDir, target.largeFileName)));
        Assert.Contains(_t.LogLines, l => l.StartsWith("COULD NOT DELETE FILE: " + target.targetFileName, StringComparison.Ordinal));
    }
}
