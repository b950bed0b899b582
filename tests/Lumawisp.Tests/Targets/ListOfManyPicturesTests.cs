using Lumawisp.App;
using Lumawisp.Editor;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>A list of many stored pictures costs what is on screen: its edits and deletes read no file.</summary>
public sealed class ListOfManyPicturesTests : IDisposable
{
    private const int Pictures = 200;
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private SectionTargetList List => _t.App.MenuController.listTargetScreen;

    private void Start(params int[] decorated)
    {
        var targets = Enumerable.Range(0, Pictures).Select(n => decorated.Contains(n) ? Records.Decorated(n) : Records.Target(n)).ToArray();
        _t.WriteFile("storage.txt", Records.Json(targets));
        foreach (var t in targets)
        {
            _t.WriteFile(t.largeFileName, "large");
            _t.WriteFile(t.targetFileName, "target");
        }
        _t.WithScriptedPermissions().WithAppScene().Step();
        List.OpenList();
        _t.Step(20);
    }

    private TrackerListItem Row(int k) => List.listParent.GetChild(k).GetComponent<TrackerListItem>()!;

    [Fact]
    public void Editing_and_deleting_row_k_read_storage_once_at_start_up_and_write_it_back_whole()
    {
        Start(decorated: 150);
        var records = _t.Targets.Records;
        Assert.Equal(1, records.FileReads);

        Row(150).EditTarget();
        _t.StepUntil("the edit screen is open", () => _t.App.SectionEditTarget.editScreen.isOpen);
        Assert.Equal("cat", Assert.Single(_t.App.SectionEditTarget.itemParent.Children).Name);
        _t.App.SectionEditTarget.DoneButtonDown();
        _t.Step(20);
        List.OpenList();
        _t.Step(20);

        Row(150).DeleteTracker();
        _t.Step(10);
        _t.Click("ConfirmDelete");
        _t.Step();

        Assert.Equal(1, records.FileReads);
        var stored = _t.Targets.LoadStorage()!.storedTargets;
        Assert.Equal(Pictures - 1, stored.Count);
        Assert.DoesNotContain(stored, t => t.targetFileName == Records.Target(150).targetFileName);
        Assert.Equal(Records.Target(151).targetFileName, Row(150).currTarget!.targetFileName);
    }

    [Fact]
    public void A_storage_file_changed_on_disk_since_it_was_read_is_read_again_before_a_change()
    {
        Start();
        // Written by hand while the app ran: row 3 decorated, row 4 gone.
        var changed = Enumerable.Range(0, Pictures).Where(n => n != 4).Select(n => n == 3 ? Records.Decorated(n) : Records.Target(n)).ToArray();
        File.WriteAllText(_t.StoragePath, Records.Json(changed) + " ");

        Assert.Single(_t.Targets.GetSavedTarget(Records.Target(3))!.items);
        Assert.Null(_t.Targets.GetSavedTarget(Records.Target(4)));
        Assert.Equal(2, _t.Targets.Records.FileReads);
    }
}
