using System.Numerics;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

public sealed class EditScreenTests
{
    private static SavedTarget Stored(EditorScene e) => TargetManager.Instance!.GetSavedTarget(e.Record)!;

    [Fact]
    public void Open_then_Done_keeps_every_sticker_exactly_in_child_order_with_scale_one()
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = "frog", position = new Vector3(-123.456f, 78.9f, -0.01f), size = new Vector2(321.5f, 300.25f), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.234f) });
        record.items.Add(new Item { name = "cat", position = new Vector3(10, 20, -1), size = new Vector2(90, 90), rotation = Quaternion.Identity });
        using var e = new EditorScene(record);
        Assert.Equal(["frog", "cat"], e.Stickers.Children.Select(c => c.Name));
        Assert.All(e.Stickers.Children, c => Assert.Equal(Vector3.One, c.LocalScale));
        Assert.False(e.T.Scene.Find("ARCamera") == null);

        EditorScene.Edit.DoneButtonDown();
        e.T.Step();

        var stored = Stored(e);
        Assert.Equal(StorageJson.Serialize(record.items), StorageJson.Serialize(stored.items));
        Assert.Empty(e.Stickers.Children);
        Assert.Equal(["stop", "start"], e.T.Tracker.Calls);
    }

    [Fact]
    public void A_target_without_layers_opens_with_one_empty_main_layer_and_stores_it_on_Done()
    {
        using var e = new EditorScene();
        Assert.Equal(1, EditorScene.Draw.layerParent.ChildCount);
        var layer = Assert.Single(EditorScene.Draw.GetLayers());
        Assert.Empty(layer.lines);

        EditorScene.Edit.DoneButtonDown();
        Assert.Equal("""[{"lines":[]}]""", StorageJson.Serialize(Stored(e).layers));
        Assert.Empty(Stored(e).items);
    }

    [Fact]
    public void Stickers_added_on_the_screen_are_stored_in_child_order_with_their_values()
    {
        using var e = new EditorScene();
        var a = e.AddSticker("star");
        var b = e.AddSticker("sun");
        a.LocalPosition = new Vector3(5, 6, -0.01f);
        b.GetComponent<UiRect>()!.Size = new Vector2(250, 260);
        EditorScene.Edit.DoneButtonDown();

        var items = Stored(e).items;
        Assert.Equal(["star", "sun"], items.Select(i => i.name));
        Assert.Equal(new Vector3(5, 6, -0.01f), items[0].position);
        Assert.Equal(new Vector2(250, 260), items[1].size);
        Assert.Equal(-1f, items[1].position.Z);
    }

    [Fact]
    public void Close_removes_the_record_and_both_photos_and_leaves_the_container_empty()
    {
        using var e = new EditorScene();
        e.AddSticker();
        EditorScene.Edit.CloseButtonDown();
        e.T.Step();

        Assert.Empty(e.Stickers.Children);
        Assert.Equal("""{"storedTargets":[]}""", File.ReadAllText(e.T.StoragePath));
        Assert.False(File.Exists(Path.Join(e.T.DataDir, e.Record.largeFileName)));
        Assert.False(File.Exists(Path.Join(e.T.DataDir, e.Record.targetFileName)));
        Assert.Empty(TargetManager.Instance!.GetAllTargets());
        Assert.False(EditorScene.Edit.editScreen.isOpen);
    }

    [Fact]
    public void Done_rebuilds_the_AR_content_hidden_until_the_picture_is_found()
    {
        using var e = new EditorScene();
        e.AddSticker("cat");
        EditorScene.Edit.DoneButtonDown();
        e.T.Step(5);
        var behaviour = TargetManager.Instance!.GetTargetBehavior(e.Record)!;
        var sprites = behaviour.itemParent.GetComponentsInChildren<SpriteRenderer>();

        Assert.Equal("cat", Assert.Single(behaviour.itemParent.Children).Name);
        Assert.All(sprites, s => Assert.False(s.Enabled));
        Assert.Equal(Enumerable.Range(0, sprites.Count), sprites.Select(s => s.SortingOrder));
        Assert.False(behaviour.Empty.ActiveSelf);
    }
}
