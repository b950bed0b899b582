using System.Numerics;
using Lumawisp.App;
using Lumawisp.Editor;
using Lumawisp.Engine;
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

    private void Start(params int[] decorated) => Start(true, decorated);

    private void Start(bool open, params int[] decorated)
    {
        var targets = Enumerable.Range(0, Pictures).Select(n => decorated.Contains(n) ? Records.Decorated(n) : Records.Target(n)).ToArray();
        _t.WriteFile("storage.txt", Records.Json(targets));
        foreach (var t in targets)
        {
            File.WriteAllBytes(Path.Join(_t.DataDir, t.largeFileName), _t.Codec.EncodePng(new Texture2D(540, 960)));
            _t.WriteFile(t.targetFileName, "target");
        }
        _t.WithScriptedPermissions().WithAppScene().Step();
        if (!open) return;
        List.OpenList();
        _t.Step(20);
    }

    private TrackerListItem Row(int k) => List.listParent.GetChild(k).GetComponent<TrackerListItem>()!;

    private List<int> ActiveRows() => [.. List.listParent.Children.Select((row, k) => (row, k)).Where(r => r.row.ActiveSelf).Select(r => r.k)];

    /// <summary>Counts a row's frames, as every component of the row would see them.</summary>
    private sealed class UpdateCount : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    [Fact]
    public void Only_the_rows_in_view_are_on_and_updated_and_none_while_the_list_is_closed()
    {
        Start(open: false);
        var counts = List.listParent.Children.Select(row => row.AddComponent(new UpdateCount())).ToList();
        _t.Step(10);
        Assert.Empty(ActiveRows());
        Assert.All(counts, c => Assert.Equal(0, c.Frames));

        List.OpenList();
        _t.Step(10);
        // The viewport is 1500 units high, a row 280 with 24 between: rows 0 to 4 show.
        Assert.Equal([0, 1, 2, 3, 4], ActiveRows());
        Assert.All(counts.Skip(5), c => Assert.Equal(0, c.Frames));
        Assert.All(counts.Take(5), c => Assert.InRange(c.Frames, 9, 10));

        List.listParent.Parent!.GetComponent<ScrollView>()!.MoveBy(new Vector2(0, 150 * 304));
        Assert.Equal([150, 151, 152, 153, 154], ActiveRows());
        _t.Step(5);
        Assert.Equal(5, counts[150].Frames);
        Assert.InRange(counts[0].Frames, 9, 10);

        List.CloseList();
        _t.Step(30);
        Assert.Empty(ActiveRows());
        var frames = counts.Sum(c => c.Frames);
        _t.Step(10);
        Assert.Equal(frames, counts.Sum(c => c.Frames));
    }

    /// <summary>The rows switched on as each frame is drawn: what the painter reaches of the column.</summary>
    private sealed class DrawnRows(Node column) : IRenderer
    {
        public readonly List<List<int>> Frames = [];

        public void Render(Lumawisp.Engine.Scene s) => Frames.Add([.. column.Children.Select((row, k) => (row, k)).Where(r => r.row.ActiveSelf).Select(r => r.k)]);
    }

    [Fact]
    public void While_the_list_glides_a_long_way_each_frame_draws_and_updates_only_the_rows_in_view()
    {
        Start(open: true);
        var counts = List.listParent.Children.Select(row => row.AddComponent(new UpdateCount())).ToList();
        var drawn = new DrawnRows(List.listParent);
        _t.Scene.Renderer = drawn;
        var scroll = List.listParent.Parent!.GetComponent<ScrollView>()!;
        var cameras = _t.Scene.FindAll<CameraView>();
        var canvases = _t.Scene.FindAll<Canvas>();

        // Two rows a frame, as a quick fling goes, past 120 of them.
        for (var frame = 0; frame < 60; frame++)
        {
            scroll.MoveBy(new Vector2(0, 2 * 304));
            _t.Step();
            foreach (var k in drawn.Frames[^1]) Assert.Equal(0, List.rows!.DistanceFromView(List.listParent.GetChild(k)));
            Assert.InRange(drawn.Frames[^1].Count, 5, 6);
        }

        // Rows switched on and off hold no camera or canvas: what the painters ask for every frame was not looked for again over every picture.
        Assert.Same(cameras, _t.Scene.FindAll<CameraView>());
        Assert.Same(canvases, _t.Scene.FindAll<Canvas>());
        Assert.Equal(drawn.Frames[^1][0], drawn.Frames[^1].Min());
        Assert.InRange(drawn.Frames[^1][0], 118, 122);
        // A row updated in exactly the frames it was drawn in (the first one it came on in too).
        var frames = Enumerable.Range(0, Pictures).Select(k => drawn.Frames.Count(f => f.Contains(k))).ToList();
        Assert.All(Enumerable.Range(0, Pictures), k => Assert.InRange(counts[k].Frames, frames[k] - 1, frames[k]));
        Assert.All(Enumerable.Range(130, Pictures - 130), k => Assert.Equal(0, counts[k].Frames));
    }

    [Fact]
    public void Thumbnails_are_made_only_for_rows_near_the_view_and_let_go_far_from_it()
    {
        Start(open: false);
        _t.Step(30);
        Assert.All(Enumerable.Range(0, Pictures), k => Assert.Null(Row(k).trackerImage.Sprite));
        Assert.False(Directory.Exists(Path.Join(_t.DataDir, "thumbnails")));

        List.OpenList();
        _t.StepUntil("the rows in view show their thumbnails", () => Enumerable.Range(0, 5).All(k => Row(k).trackerImage.Sprite != null));
        // Near means within one viewport beyond the view: rows 5 to 9 load too, row 12 does not.
        _t.StepUntil("the rows near the view show theirs", () => Enumerable.Range(5, 5).All(k => Row(k).trackerImage.Sprite != null));
        Assert.Null(Row(12).trackerImage.Sprite);
        var first = Row(0).trackerImage.Sprite!.Texture;

        List.listParent.Parent!.GetComponent<ScrollView>()!.MoveBy(new Vector2(0, 100 * 304));
        _t.StepUntil("row 100 shows its thumbnail", () => Row(100).trackerImage.Sprite != null);

        Assert.True(first.IsDestroyed);
        Assert.Null(Row(0).trackerImage.Sprite);
        // Far means beyond three viewports (about 15 rows) from the view.
        var shown = Enumerable.Range(0, Pictures).Where(k => Row(k).trackerImage.Sprite != null).ToList();
        Assert.All(shown, k => Assert.InRange(k, 100 - 16, 104 + 16));
        Assert.Equal((256, 455), (Row(100).trackerImage.Sprite!.Texture.Width, Row(100).trackerImage.Sprite!.Texture.Height));
    }

    /// <summary>Reads, as each frame is drawn, how much work is on the pool or waiting to be handed back.</summary>
    private sealed class PoolWork(Lumawisp.Engine.Scene scene) : IRenderer
    {
        public int Most;

        public void Render(Lumawisp.Engine.Scene s) => Most = Math.Max(Most, scene.MainThread.InBackground + scene.MainThread.Count);
    }

    [Fact]
    public void At_most_a_few_thumbnails_are_made_at_once_the_rows_in_view_before_those_near_it()
    {
        Start(open: false);
        _t.Step(30);
        var pool = new PoolWork(_t.Scene);
        _t.Scene.Renderer = pool;
        var shownAt = new Dictionary<int, long>();
        void Note()
        {
            foreach (var k in Enumerable.Range(0, 20).Where(k => Row(k).trackerImage.Sprite != null)) shownAt.TryAdd(k, _t.Scene.Time.FrameCount);
        }

        List.OpenList();
        _t.StepUntil("the rows in and near the view show their thumbnails", () =>
        {
            Note();
            return Enumerable.Range(0, 10).All(shownAt.ContainsKey);
        });

        Assert.Equal(ListThumbnails.AT_ONCE, pool.Most);
        Assert.True(Enumerable.Range(0, 5).Max(k => shownAt[k]) <= Enumerable.Range(5, 5).Min(k => shownAt[k]), string.Join(", ", shownAt.OrderBy(p => p.Key)));
    }

    [Fact]
    public void Editing_and_deleting_row_k_read_storage_once_at_start_up_and_write_it_back_whole_made_afresh_only_for_the_changed_record()
    {
        Start(decorated: 150);
        var records = _t.Targets.Records;
        Assert.Equal(1, records.FileReads);
        // Each record's JSON is made once as it is read; a write joins those of the records it leaves as they are.
        Assert.Equal(Pictures, records.RecordsSerialized);

        Row(150).EditTarget();
        _t.StepUntil("the edit screen is open", () => _t.App.SectionEditTarget.editScreen.isOpen);
        Assert.Equal("cat", Assert.Single(_t.App.SectionEditTarget.itemParent.Children).Name);
        _t.App.SectionEditTarget.DoneButtonDown();
        _t.Step(20);
        Assert.Equal(Pictures + 1, records.RecordsSerialized);
        List.OpenList();
        _t.Step(20);

        Row(150).DeleteTracker();
        _t.Step(10);
        _t.Click("ConfirmDelete");
        _t.Step();

        Assert.Equal(1, records.FileReads);
        Assert.Equal(Pictures + 1, records.RecordsSerialized);
        // The file is what writing every record afresh gives.
        Assert.Equal(StorageJson.Serialize(_t.Targets.LoadStorage()), File.ReadAllText(_t.StoragePath));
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
