/*
 * Checks that stickers and lines are built on a picture's first find and not before. The
 * constructor writes the custom sticker's image into the data folder and runs ten frames, which
 * gives anything built too early the time to show. One test then inspects the pictures with none
 * found; the other finds picture 0 and checks its content before any further step, waiting only
 * for the custom sticker's image.
 */
using System.Numerics;
using Lumawisp.Editor.Custom;
using Lumawisp.Engine;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Targets;

/// <summary>A stored picture's content is made only when the picture is first found, and shows then as it always did.</summary>
public sealed class FirstFoundContentTests : IDisposable
{
    /// <summary>
    /// Serves as the item's name in the records and as the file's name in the data folder; the two
    /// must agree for the image to load.
    /// </summary>
    private const string Png = "photo638700000000000777.png";

    // Pictures 0 and 1: a cat, a frog (it has arms), a custom sticker and a line; picture 2: nothing on it.
    private readonly TalkingScene _s = new(targets: 3, record: n =>
    {
        if (n == 2) return Records.Target(n);
        var record = Records.Decorated(n);
        // Items become children of itemParent in the record's order: the cat is child 0, the frog
        // 1 and the custom sticker 2, and the test below picks them by these numbers.
        record.items.Add(new Item { name = "frog", position = new Vector3(-100, 0, -0.02f), size = new Vector2(200, 200), rotation = Quaternion.Identity });
        record.items.Add(new Item { name = Png, position = new Vector3(100, 0, -0.02f), size = new Vector2(100, 100), rotation = Quaternion.Identity });
        return record;
    });

    public FirstFoundContentTests()
    {
        File.WriteAllBytes(Path.Join(_s.T.DataDir, Png), _s.T.Codec.EncodePng(new Texture2D(4, 4)));
        _s.T.Step(10);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Pictures_not_yet_found_have_no_content_made_but_the_empty_marker_still_tells_which_hold_nothing()
    {
        foreach (var picture in _s.Targets)
        {
            Assert.False(picture.ContentBuilt);
            Assert.Equal(0, picture.itemParent.ChildCount);
            Assert.Equal(0, picture.lineParent.ChildCount);
        }

        Assert.Equal([false, false, true], _s.Targets.Select(t => t.Empty.ActiveSelf));
        // The image file exists by now, so a load begun too early would have left its line in the
        // log.
        Assert.DoesNotContain(_s.T.LogLines, l => l.StartsWith("LOADING FROM PATH: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_first_found_shows_eyes_mouth_arms_lines_and_its_custom_sticker_from_the_first_frame()
    {
        // Found turned: on the frame it is found the pupils already look that way, the mouth is closed
        // and the arms hang from the character where it is.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _s.T.Tracker.See(_s.Controller(0), new Vector3(0.3f, 0.2f, 4), turn);

        var picture = _s.Targets[0];
        Assert.True(picture.ContentBuilt);
        Assert.Equal(3, picture.itemParent.ChildCount);
        var (cat, frog) = (picture.itemParent.GetChild(0), picture.itemParent.GetChild(1));
        Assert.All(picture.itemParent.GetComponentsInChildren<SpriteRenderer>(), r => Assert.True(r.Enabled));
        // A turn of 0.5 radians about the vertical axis shifts each pupil sideways by sin 0.5,
        // about 0.479.
        foreach (var eye in cat.GetComponentsInChildren<EyeBehavior>().Concat(frog.GetComponentsInChildren<EyeBehavior>()))
            Assert.Equal(MathF.Sin(0.5f), eye.pupil.LocalPosition.X, 4);
        Assert.Equal(1 / 4.5f, cat.Find("Mouth")!.LocalScale.Y, 4);
        var arms = frog.GetComponentsInChildren<ArmBehavior>();
        // The loop below would pass without checking anything if the frog had no arms.
        Assert.NotEmpty(arms);
        foreach (var arm in arms)
        {
            Assert.True(Vector3.Distance(arm.armStart.Node.WorldPosition, arm.lineRenderer.Positions[0]) < 1e-4f, "the arm's root is where the character is");
            Assert.True(Vector3.Distance(arm.armEnd.Node.WorldPosition, arm.lineRenderer.Positions[1]) < 1e-4f, "the arm's hand is where it is drawn");
        }

        // Only lineParent is searched, because the arms draw with line renderers too.
        var line = Assert.Single(picture.lineParent.GetComponentsInChildren<LineRenderer>());
        Assert.True(line.Enabled);
        Assert.Equal(new Vector3(1 / 400f, 2 / 400f, -0.01f), line.Positions[0]);
        Assert.True(picture.isTalking);

        // The image arrives some frames after the find, so it alone is waited for.
        _s.T.StepUntil("the custom sticker's picture", () => picture.itemParent.GetChild(2).RequireComponent<CustomItemBehavior>().sp.Sprite != null);
        Assert.False(_s.Targets[1].ContentBuilt);
        // Picture 1 names the same file, so a single line means that only the found picture loaded
        // it.
        Assert.Single(_s.T.LogLines, l => l.StartsWith("LOADING FROM PATH: ", StringComparison.Ordinal));
    }
}
