/*
 * Checks that content on pictures out of view does no work and that a picture found again is right
 * at once. The constructor registers a counting sticker as a template, then gives each picture a
 * record that uses it. UpdateCounter counts its own updates and Updates adds them up for one
 * picture; the tests find or lose pictures, step the scene, and compare these sums, the active
 * components and the shown layers.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>Stored pictures out of view cost nothing a frame; one found again shows its content as before.</summary>
public sealed class HiddenContentTests : IDisposable
{
    private const int Pictures = 12;
    private const string Counter = "counter";

    private readonly TalkingScene _s = new(targets: Pictures);

    public HiddenContentTests()
    {
        // The key is the folder followed by the item's name, and it is registered before any
        // record uses that name.
        _s.T.Scene.Templates.Register(TargetBehavior.FOLDER + Counter, (scene, parent) =>
        {
            var root = scene.CreateNode(Counter, parent);
            root.AddComponent<SpriteRenderer>();
            root.AddComponent<UpdateCounter>();
            return root;
        });
        // Every picture: a cat (eyes, mouth, arms), a counting sticker and a flip-book of three frame layers.
        for (var i = 0; i < Pictures; i++)
        {
            var record = Records.Decorated(i);
            record.items.Add(new Item { name = Counter, size = new Vector2(100, 100), rotation = Quaternion.Identity });
            // The layers that come with the record are dropped, so that there are exactly four:
            // layer 0, which stays shown, and frame layers 1 to 3.
            record.layers.Clear();
            for (var l = 0; l < 4; l++)
                record.layers.Add(new Layer { lines = [new Line { points = [new(l, 0, 0), new(l, 10, 0)], lineColor = new Color(1, 0, 0, 1) }] });
            _s.Targets[i].UpdateTarget(record);
        }
        _s.T.Step();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Stands for the work a sticker costs: the count rises by one for each frame in which the
    /// engine updates it.
    /// </summary>
    private sealed class UpdateCounter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Inactive nodes are searched as well, since otherwise the stickers of a hidden picture would
    /// be passed over and give 0 whatever they had done.
    /// </summary>
    private int Updates(int picture) => _s.Targets[picture].itemParent.GetComponentsInChildren<UpdateCounter>(includeInactive: true).Sum(c => c.Updates);

    /// <summary>
    /// The cat is the first item of the record, hence child 0.
    /// </summary>
    private Node Cat(int picture) => _s.Targets[picture].itemParent.GetChild(0);

    /// <summary>
    /// Gives the indexes of the active layers, such as "0,2" while layer 0 and the second frame
    /// layer are on.
    /// </summary>
    private string ShownLayers(int picture) => string.Join(",", _s.Targets[picture].lineParent.Children.Where(c => c.ActiveSelf).Select(c => c.SiblingIndex));

    [Fact]
    public void Only_the_picture_in_view_updates_its_content()
    {
        _s.Find(3);
        // Read after the find, so that an update the find itself may bring is left out of the
        // thirty.
        var before = Updates(3);
        _s.T.Step(30);

        Assert.Equal(30, Updates(3) - before);
        for (var i = 0; i < Pictures; i++)
        {
            if (i == 3) continue;
            // These pictures have not been found at all, so the plain count must be 0 and no
            // earlier value is needed.
            Assert.Equal(0, Updates(i));
            // Nothing under a hidden picture takes part in the frame: eyes, mouth, arms and their bodies, the flip-book.
            var working = _s.Targets[i].Node.GetComponentsInChildren<Component>(includeInactive: true)
                .Where(c => c.IsActiveAndEnabled && (c.Node.IsDescendantOf(_s.Targets[i].itemParent) || c.Node == _s.Targets[i].lineParent || c.Node.IsDescendantOf(_s.Targets[i].lineParent)))
                .Select(c => c.GetType().Name);
            // The type names are collected instead of a count, so a failure tells which components
            // were still working.
            Assert.Empty(working);
        }
        // The shown picture's content works as before.
        var cat = Cat(3);
        // Makes sure there is content to look at, because the check on the next line would also
        // pass on an empty list.
        Assert.NotEmpty(cat.GetComponentsInChildren<EyeBehavior>());
        Assert.All(cat.GetComponentsInChildren<Component>(), c => Assert.True(c.IsActiveAndEnabled, c.GetType().Name));
        Assert.True(_s.Targets[3].isTalking);
    }

    [Fact]
    public void A_custom_sticker_on_a_picture_out_of_view_loads_its_picture_only_once_the_picture_is_found()
    {
        const string png = "photo638700000000000777.png";
        File.WriteAllBytes(Path.Join(_s.T.DataDir, png), _s.T.Codec.EncodePng(new Texture2D(4, 4)));
        for (var i = 0; i < 2; i++)
        {
            var record = Records.Target(i);
            record.items.Add(new Item { name = png, size = new Vector2(100, 100), rotation = Quaternion.Identity });
            // This record replaces the one from the constructor, so the custom sticker is the
            // picture's only item and Shown finds it as child 0.
            _s.Targets[i].UpdateTarget(record);
        }
        bool Loading(string line) => line.StartsWith("LOADING FROM PATH: ", StringComparison.Ordinal) && line.EndsWith(png, StringComparison.Ordinal);
        Sprite? Shown(int picture) => _s.Targets[picture].itemParent.GetChild(0).RequireComponent<CustomItemBehavior>().sp.Sprite;
        _s.T.Step(10);
        Assert.DoesNotContain(_s.T.LogLines, Loading);

        _s.Find(1);
        _s.T.StepUntil("the sticker's picture on the found picture", () => Shown(1) != null);

        // Shown goes through the sticker's own node, so on picture 0 the sticker exists and only
        // its image has not been loaded.
        Assert.Null(Shown(0));
        Assert.Single(_s.T.LogLines, Loading);
    }

    [Fact]
    public void A_picture_found_again_shows_its_content_right_from_the_first_frame()
    {
        _s.Find(0);
        _s.T.Step(10);
        _s.Lose(0);
        // Ten frames in view and twenty out of it leave the pupils, arms and flip-book with old
        // values, which would show below if the find did not renew them.
        _s.T.Step(20);

        // Found again, turned: on the frame it is found the pupils already look the new way, the mouth
        // is closed and the arms hang from the character where it now is.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _s.T.Tracker.See(_s.Controller(0), new Vector3(0.3f, 0.2f, 4), turn);
        var cat = Cat(0);
        foreach (var eye in cat.GetComponentsInChildren<EyeBehavior>())
            Assert.Equal(MathF.Sin(0.5f), eye.pupil.LocalPosition.X, 4);
        var mouth = cat.Find("Mouth")!;
        Assert.Equal(1 / 4.5f, mouth.LocalScale.Y, 4);
        foreach (var arm in cat.GetComponentsInChildren<ArmBehavior>())
        {
            Assert.True(Vector3.Distance(arm.armStart.Node.WorldPosition, arm.lineRenderer.Positions[0]) < 1e-4f, "the arm's root is where the character is");
            Assert.True(Vector3.Distance(arm.armEnd.Node.WorldPosition, arm.lineRenderer.Positions[1]) < 1e-4f, "the arm's hand is where it is drawn");
        }

        // The flip-book starts again at its first frame layer, and plays on.
        _s.T.Step();
        Assert.Equal("0,1", ShownLayers(0));
        // Three frames of 1/30 s make 0.1 s, the time one frame layer stays, so the second one is
        // due.
        _s.T.Step(3);
        Assert.Equal("0,2", ShownLayers(0));
        Assert.True(Updates(0) > 0);
    }
}
