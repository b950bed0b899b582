/*
 * Checks that the target manager keeps four things in step: the records in storage.txt, the photo
 * files, the tracked nodes in the scene and the rows of the list. Tests usually store records,
 * start the app with WithAppScene, call the manager and compare the file with freshly serialized
 * records. File changes are checked straight after a call, while node and row removal needs a
 * Step, because it completes at the end of the frame. Records are matched by their file names, so
 * a newly made Records.Target(n) is enough to address a stored one.
 */
using Lumawisp.Engine;
using Lumawisp.Shell;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

public sealed class TargetManagerTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Called before the app starts, this supplies the records to load. Called later, it changes
    /// only the disk, which leaves records without a tracked target.
    /// </summary>
    private void StoreWithPhotos(params SavedTarget[] targets)
    {
        _t.WriteFile("storage.txt", Records.Json(targets));
        foreach (var target in targets)
        {
            _t.WriteFile(target.largeFileName, "large");
            _t.WriteFile(target.targetFileName, "target");
        }
    }

    /// <summary>
    /// Searches the scene roots rather than asking the manager, so a node that the manager has lost
    /// track of would still be seen.
    /// </summary>
    private List<Node> TrackedTargets() => [.. _t.Scene.Roots.Where(n => n.GetComponent<TargetBehavior>() != null)];

    /// <summary>
    /// Reads the file name from each row in display order; a row without a target gives null.
    /// </summary>
    private List<string?> ListEntries() =>
        [.. _t.Scene.Find("ListContent")!.Children.Select(c => c.GetComponent<TrackerListItem>()!.currTarget?.targetFileName)];

    /// <summary>
    /// Nodes are named by a running number that starts at 0, and the tracker is given the path of
    /// the smaller target photo, not the large one.
    /// </summary>
    [Fact]
    public void Start_up_makes_one_tracked_target_and_one_list_entry_per_record_in_file_order()
    {
        var records = new[] { Records.Target(0), Records.Target(1), Records.Target(2) };
        StoreWithPhotos(records);
        _t.WithAppScene().Step();

        Assert.Equal(["0", "1", "2"], TrackedTargets().Select(n => n.Name));
        Assert.Equal(records.Select(r => r.targetFileName), TrackedTargets().Select(n => n.GetComponent<TargetBehavior>()!.savedTarget.targetFileName));
        Assert.Equal(records.Select(r => (string?)r.targetFileName), ListEntries());
        Assert.Equal(records.Select(r => Path.Join(_t.DataDir, r.targetFileName)), TrackedTargets().Select(n => n.GetComponent<Lumawisp.Platform.ImageTargetController>()!.ImagePath));
    }

    /// <summary>
    /// A missing file must exist and be empty afterwards, since reading it would throw if it had
    /// not been created. In the other cases the text must stay as it was, so an empty file does not
    /// gain a root object.
    /// </summary>
    [Theory]
    [InlineData("missing", false)]
    [InlineData("empty", true)]
    [InlineData("empty root", true)]
    public void No_records_give_no_targets_and_the_file_is_created_only_when_missing(string fixture, bool existed)
    {
        if (fixture == "empty") _t.WriteFile("storage.txt", "");
        if (fixture == "empty root") _t.WriteFile("storage.txt", """{"storedTargets":[]}""");
        var before = existed ? File.ReadAllText(_t.StoragePath) : null;

        _t.WithAppScene().Step();

        Assert.Empty(TrackedTargets());
        Assert.Empty(ListEntries());
        Assert.Equal(before ?? "", File.ReadAllText(_t.StoragePath));
    }

    [Fact]
    public void Numbers_are_not_reused_after_a_delete()
    {
        StoreWithPhotos(Records.Target(0), Records.Target(1), Records.Target(2));
        _t.WithAppScene().Step();

        _t.Targets.DeleteTarget(Records.Target(1));
        _t.Step();
        var node = _t.Targets.CreateNewTracker(Records.Target(3));
        _t.Step();

        // Two targets are left after the delete, so a name based on their count would be "2",
        // which is still in use. The counter goes on to "3" instead.
        Assert.Equal("3", node.Name);
        Assert.Equal(["0", "2", "3"], TrackedTargets().Select(n => n.Name));
        Assert.Equal([Records.Target(0).targetFileName, Records.Target(2).targetFileName, Records.Target(3).targetFileName], ListEntries());
        Assert.Equal(Records.Json(Records.Target(0), Records.Target(2), Records.Target(3)), File.ReadAllText(_t.StoragePath));
    }

    /// <summary>
    /// The app starts without a storage.txt and leaves an empty one, so the first capture has to
    /// build the root object itself. The file is read without a Step, so the write must be done
    /// when the call returns.
    /// </summary>
    [Fact]
    public void The_first_capture_writes_a_root_object_into_an_empty_file()
    {
        _t.WithAppScene().Step();
        _t.Targets.CreateNewTracker(Records.Target(0));
        Assert.Equal(Records.Json(Records.Target(0)), File.ReadAllText(_t.StoragePath));
    }

    [Fact]
    public void Updating_an_unknown_record_leaves_the_file_byte_for_byte_unchanged()
    {
        StoreWithPhotos(Records.Target(0));
        _t.WithAppScene().Step();
        var before = File.ReadAllBytes(_t.StoragePath);

        _t.Targets.UpdateSavedTargets(Records.Decorated(7));

        Assert.Equal(before, File.ReadAllBytes(_t.StoragePath));
    }

    /// <summary>
    /// Covers both ways a record can be absent: no root object at all, and a list that holds only
    /// others. Deleting still returns true in both cases, and neither call may rewrite the file,
    /// not even with equal content in another format.
    /// </summary>
    [Theory]
    [InlineData("an empty file", false)]
    [InlineData("a file without the record", true)]
    public void Updating_or_deleting_a_record_the_file_does_not_hold_leaves_the_file_byte_for_byte_unchanged(string why, bool others)
    {
        if (others) StoreWithPhotos(Records.Target(0));
        else _t.WriteFile("storage.txt", "");
        _t.WithAppScene().Step();
        var before = File.ReadAllBytes(_t.StoragePath);

        _t.Targets.UpdateSavedTargets(Records.Decorated(7));
        Assert.True(_t.Targets.DeleteTarget(Records.Target(7)), why);

        Assert.Equal(before, File.ReadAllBytes(_t.StoragePath));
    }

    /// <summary>
    /// The middle record is the one updated, so removing it and adding it at the end would fail on
    /// the order.
    /// </summary>
    [Fact]
    public void Updating_a_record_replaces_it_in_place()
    {
        StoreWithPhotos(Records.Target(0), Records.Target(1), Records.Target(2));
        _t.WithAppScene().Step();

        _t.Targets.UpdateSavedTargets(Records.Decorated(1));

        Assert.Equal(Records.Json(Records.Target(0), Records.Decorated(1), Records.Target(2)), File.ReadAllText(_t.StoragePath));
    }

    /// <summary>
    /// The record is stored after start-up, so no node was made for it. The delete must therefore
    /// work from the record and its file names, without depending on a tracked target.
    /// </summary>
    [Fact]
    public void Deleting_without_a_tracked_target_still_removes_the_record_and_both_photos()
    {
        _t.WithAppScene().Step();
        var orphan = Records.Target(5);
        StoreWithPhotos(orphan);
        Assert.Null(_t.Targets.GetTargetObject(orphan));

        _t.Targets.DeleteTarget(orphan);

        Assert.False(File.Exists(Path.Join(_t.DataDir, orphan.largeFileName)));
        Assert.False(File.Exists(Path.Join(_t.DataDir, orphan.targetFileName)));
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(_t.StoragePath));
    }

    [Fact]
    public void Deleting_removes_the_tracked_target_and_its_list_entry_at_the_end_of_the_frame()
    {
        StoreWithPhotos(Records.Target(0), Records.Target(1));
        _t.WithAppScene().Step();
        var node = _t.Targets.GetTargetObject(Records.Target(0))!;

        _t.Targets.DeleteTarget(Records.Target(0));
        // The node is still a root directly after the call, since destruction waits for the end of
        // the frame. Code that walks the roots in between can still meet it.
        Assert.Contains(node, _t.Scene.Roots);
        _t.Step();

        Assert.DoesNotContain(node, _t.Scene.Roots);
        Assert.Single(_t.Targets.GetAllTargets());
        Assert.Equal([Records.Target(1).targetFileName], ListEntries());
    }

    /// <summary>
    /// Both records carry the same file names and differ only in content. Deleting by name must
    /// take the first match alone and leave the second reachable, both as a node and in the file.
    /// </summary>
    [Fact]
    public void A_record_stored_twice_is_still_found_by_its_name_once_one_of_them_is_deleted()
    {
        // A storage.txt edited by hand may name one picture twice.
        StoreWithPhotos(Records.Target(0), Records.Target(1), Records.Decorated(1));
        _t.WithAppScene().Step();
        var first = _t.Targets.GetTargetObject(Records.Target(1))!;

        _t.Targets.DeleteTarget(Records.Target(1));
        _t.Step();

        var second = _t.Targets.GetTargetObject(Records.Target(1));
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        // The one sticker identifies the survivor as the decorated record.
        Assert.Single(_t.Targets.GetSavedTarget(Records.Target(1))!.items);
        Assert.Equal(Records.Json(Records.Target(0), Records.Decorated(1)), File.ReadAllText(_t.StoragePath));
    }

    [Fact]
    public void Deleting_a_picture_tells_the_tracker_to_forget_its_photo_and_no_other()
    {
        StoreWithPhotos(Records.Target(0), Records.Target(1));
        _t.WithAppScene().Step();

        _t.Targets.DeleteTarget(Records.Target(1));
        _t.Step();

        // The tracker is told the target file name, and just once, although the manager deletes
        // two photo files.
        Assert.Equal([Records.Target(1).targetFileName], _t.Tracker.Forgotten);
    }

    /// <summary>
    /// A failed photo read stops the registration with the tracker, but the node and the row
    /// remain, so the user can still see and delete the entry. The read does not finish within a
    /// fixed number of frames, hence the wait for the log line.
    /// </summary>
    [Fact]
    public void A_record_whose_photos_are_missing_still_gets_a_tracked_target_and_a_list_entry()
    {
        _t.WriteFile("storage.txt", Records.Json(Records.Target(0)));
        _t.WithAppScene().StepUntil("the read error is logged", () => _t.LogLines.Any(l => l.Contains(Records.Target(0).targetFileName, StringComparison.Ordinal)));

        Assert.Single(TrackedTargets());
        Assert.Single(ListEntries());
        Assert.Empty(_t.Tracker.Registered);
    }

    /// <summary>
    /// Clearing the items of one result must not reach the next, so callers may change what they
    /// get without altering stored data. An unknown record gives null.
    /// </summary>
    [Fact]
    public void Look_ups_return_fresh_copies_from_the_file()
    {
        StoreWithPhotos(Records.Decorated(0));
        _t.WithAppScene().Step();

        var a = _t.Targets.GetSavedTarget(Records.Target(0))!;
        a.items.Clear();
        var b = _t.Targets.GetSavedTarget(Records.Target(0))!;

        Assert.NotSame(a, b);
        Assert.Single(b.items);
        Assert.Null(_t.Targets.GetSavedTarget(Records.Target(9)));
    }

    /// <summary>
    /// The names cover a parent path, an absolute path, a subfolder, a bare ".." and an empty name.
    /// Only the two that contain "outside" have a real file to lose.
    /// </summary>
    [Theory]
    [InlineData("../outside.jpg")]
    [InlineData("/tmp/outside.jpg")]
    [InlineData("sub/inside.jpg")]
    [InlineData("..")]
    [InlineData("")]
    public void A_record_naming_anything_but_a_bare_file_name_is_skipped_and_never_deletes_outside_files(string badName)
    {
        // The folder above the data folder is where "../outside.jpg" would lead if the name were
        // simply joined to the data path.
        var outside = Path.Join(Path.GetDirectoryName(_t.DataDir)!, "outside.jpg");
        var bad = new SavedTarget { largeFileName = badName, targetFileName = "photo1.jpg" };
        _t.WriteFile("storage.txt", Records.Json(bad, Records.Target(0)));
        if (badName.Contains("outside", StringComparison.Ordinal)) File.WriteAllText(badName.StartsWith('/') ? badName : outside, "keep me");
        try
        {
            _t.WithAppScene().Step();

            // The skipped record uses up no number: the valid one behind it is still named "0".
            Assert.Equal(["0"], TrackedTargets().Select(n => n.Name));
            Assert.Contains(_t.LogLines, l => l.StartsWith("SKIPPING STORED TARGET WITH UNSAFE FILE NAME: ", StringComparison.Ordinal));

            _t.Targets.DeleteTarget(bad);
            Assert.Contains(_t.LogLines, l => l == "NOT DELETING FILE WITH UNSAFE NAME: " + badName);
            if (badName.Contains("outside", StringComparison.Ordinal))
                Assert.Equal("keep me", File.ReadAllText(badName.StartsWith('/') ? badName : outside));
            // Refusing to delete the file does not keep the record, which is removed from
            // storage.txt all the same.
            Assert.Equal(Records.Json(Records.Target(0)), File.ReadAllText(_t.StoragePath));
        }
        finally
        {
            // These files lie beyond the test's data folder, so they are removed here even when an
            // assertion fails. File.Delete does not throw when the file is absent.
            File.Delete(outside);
            if (badName.StartsWith('/')) File.Delete(badName);
        }
    }

    /// <summary>
    /// The JSON breaks off inside the first record, so nothing can be loaded. The text is kept
    /// under a new name that starts with "storage.txt.broken-", and the message has to name that
    /// file so the user can find it.
    /// </summary>
    [Fact]
    public void A_broken_file_is_kept_aside_and_the_next_capture_starts_a_new_one()
    {
        _t.WriteFile("storage.txt", "{\"storedTargets\":[{");
        _t.WithScriptedPermissions(Lumawisp.Platform.PermissionNames.Camera).WithAppScene().Step(2);

        Assert.Empty(TrackedTargets());
        var broken = Directory.GetFiles(_t.DataDir, "storage.txt.broken-*");
        Assert.Single(broken);

        Assert.True(_t.App.ErrorModal.screenFade.isOpen);
        Assert.Contains(Path.GetFileName(broken[0]), _t.App.ErrorModal.largeDescription.Text, StringComparison.Ordinal);

        _t.Targets.CreateNewTracker(Records.Target(0));
        // The capture must start a new storage.txt without touching the set-aside copy.
        Assert.Equal("{\"storedTargets\":[{", File.ReadAllText(broken[0]));
        Assert.Equal(Records.Json(Records.Target(0)), File.ReadAllText(_t.StoragePath));
    }

    [Fact]
    public void Start_and_stop_tracking_reach_the_tracker()
    {
        _t.WithAppScene().Step();
        _t.Targets.StopTracking();
        _t.Targets.StartTracking();
        Assert.Equal(["stop", "start"], _t.Tracker.Calls);
    }
}
