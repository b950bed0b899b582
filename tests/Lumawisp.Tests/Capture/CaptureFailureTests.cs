/*
 * Breaks the disk under a running app in different ways and takes a picture each time. A test
 * first prepares the fault on the data folder, then StartAndCapture starts the app and presses the
 * button, and AssertToldAndNothingLeft checks the message, the folder and the controls. The fault
 * has to be in place at the right moment, as the app already creates files when it starts.
 */
using Lumawisp.App;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Capture;

/// <summary>A capture whose photo or record cannot be written tells why, leaves nothing behind and gives the controls back.</summary>
public sealed class CaptureFailureTests : IDisposable
{
    private readonly TestScene _t = new();
    private TinyDisk? _disk;

    public void Dispose()
    {
        // The scene is unloaded first, while the data folder it uses is still mounted; the disk
        // goes next and the test scene last.
        _t.Scene.UnloadAll();
        _disk?.Dispose();
        _t.Dispose();
    }

    private void StartAndCapture(int screenSide, Action? beforeCapture = null)
    {
        _t.Scene.Screen = new ScreenInfo(screenSide, screenSide);
        _t.WithScriptedPermissions().WithAppScene().Step(2);
        // Starting on a damaged folder may already have opened a message, which has to be closed
        // before the capture can show its own.
        if (_t.App.ErrorModal.screenFade.isOpen) _t.Click("CloseModal");
        _t.App.MenuController.OpenAddScreen();
        _t.Step(20);
        // Runs after the start and right before the click, so the app has made its files and only
        // the capture meets the fault.
        beforeCapture?.Invoke();
        _t.Click("TakePicture");
        _t.Step(40);
    }

    private void AssertToldAndNothingLeft(string message)
    {
        var modal = _t.App.ErrorModal;
        Assert.True(modal.screenFade.isOpen);
        Assert.Equal("Error", modal.largeTitle.Text);
        Assert.StartsWith(message, modal.largeDescription.Text, StringComparison.Ordinal);

        var entries = Directory.GetFileSystemEntries(_t.DataDir).Select(Path.GetFileName).ToList();
        // Looks for photos by their name's start and for half-written files by the .tmp ending.
        Assert.DoesNotContain(entries, e => e!.StartsWith("photo", StringComparison.Ordinal) || e.EndsWith(".tmp", StringComparison.Ordinal));
        // Two entries may remain, since the app makes storage.txt and custom.txt itself at the
        // start.
        Assert.True(entries.Count <= 2, "left in the data folder: " + string.Join(", ", entries));
        Assert.Empty(_t.App.TargetManager.GetAllTargets());

        // The controls work again: the message closes and the add screen opens from the record screen.
        var add = _t.App.MenuController.addTargetScreen;
        // The controls are hidden while the photo is taken, so a failed capture has to switch each
        // of them on again.
        Assert.All(add.Node.Children, c => Assert.True(c.ActiveSelf));
        _t.Click("CloseModal");
        _t.Step(20);
        _t.Click("OpenAddScreen");
        Assert.True(add.isOpen);
    }

    [MountTheory]
    [InlineData("the photo fills the disk", "size=64k,nr_inodes=64", "Could not save the photo: the disk is full")]
    // Inodes: the folder, storage.txt and custom.txt (both made at start) and the two photos.
    [InlineData("no inode is left for the record", "size=4m,nr_inodes=5", "The picture could not be saved: the disk is full")]
    public void A_full_disk_is_told_and_leaves_no_photo_and_no_record(string what, string mountOptions, string message)
    {
        // Mounted over the data folder before the app starts, so the files made at the start use
        // up space and inodes too.
        _disk = new TinyDisk(_t.DataDir, mountOptions);

        // A 160-pixel screen: the target photo (17 KB) fits into 64 KB, the large one (100 KB) does not.
        StartAndCapture(160);

        Assert.True(File.Exists(_t.StoragePath), what);
        // An empty storage file means that no record was added.
        Assert.Equal("", File.ReadAllText(_t.StoragePath));
        AssertToldAndNothingLeft(message);
    }

    [MountFact]
    public void A_read_only_data_folder_is_told_at_the_photo_and_leaves_nothing()
    {
        _disk = new TinyDisk(_t.DataDir, "size=4m");
        // The disk turns read-only only after the start; by then storage.txt exists and can still
        // be read for the check below.
        StartAndCapture(160, _disk.MakeReadOnly);

        Assert.Equal("", File.ReadAllText(_t.StoragePath));
        AssertToldAndNothingLeft("Could not save the photo: ");
    }

    [Fact]
    public void A_storage_file_that_cannot_be_read_is_not_replaced_and_the_photos_are_removed()
    {
        // A folder under the file's name makes reading fail without a special disk, so this test
        // needs no mount.
        Directory.CreateDirectory(_t.StoragePath);

        StartAndCapture(160);

        // The folder must still stand: the app may not put a new file in place of records it could
        // not read.
        Assert.True(Directory.Exists(_t.StoragePath));
        Assert.Contains(_t.LogLines, l => l.StartsWith("CAPTURE FAILED: The picture could not be saved: ", StringComparison.Ordinal));
        AssertToldAndNothingLeft("The picture could not be saved: storage.txt in " + _t.DataDir + " could not be read (a folder, not a file)");
    }
}
