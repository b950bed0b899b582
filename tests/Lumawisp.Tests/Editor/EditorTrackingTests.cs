/*
 * Follows two registered targets, A with decorations and B without, through an edit of B. The
 * constructor writes the storage and photo files first, then starts the app scene and steps it
 * until the tracker has registered both. The test reports sightings to the fake tracker, opens and
 * closes the editor, and checks each target's tracking flag, collider and sprites.
 */
using Lumawisp.App;
using Lumawisp.Editor;
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Editor;

/// <summary>What the tracked targets show while another picture is edited and after Done.</summary>
public sealed class EditorTrackingTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly SavedTarget _a = Records.Decorated(0);
    private readonly SavedTarget _b = Records.Target(1);

    public EditorTrackingTests()
    {
        _t.Scene.Screen = new ScreenInfo(1080, 1920);
        _t.WriteFile("storage.txt", Records.Json(_a, _b));
        foreach (var r in new[] { _a, _b })
        {
            _t.WriteFile(r.largeFileName, "large");
            _t.WriteFile(r.targetFileName, "target");
        }
        _t.WithScriptedPermissions().WithAppScene();
        // Registration takes several steps, and the behaviours and controllers used below are only
        // complete once each has its image target.
        _t.StepUntil("both registered", () => _t.Tracker.Registered.Count == 2 && _t.Tracker.Registered.All(c => c.HasImageTarget));
        Clips.Install(_t);
    }

    public void Dispose() => _t.Dispose();

    private TargetBehavior Behaviour(SavedTarget r) => _t.App.TargetManager.GetTargetBehavior(r)!;

    /// <summary>
    /// Assert.All passes on an empty list, so for undecorated B the sprite check proves nothing.
    /// For A the test first asserts that sprites exist and are enabled.
    /// </summary>
    private static void AssertLost(TargetBehavior target)
    {
        Assert.False(target.isTracking);
        Assert.False(target.imageTargetController.IsTracked);
        Assert.False(target.Node.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(target.itemParent.GetComponentsInChildren<SpriteRenderer>(), s => Assert.False(s.Enabled));
    }

    [Fact]
    public void A_picture_in_view_while_another_is_edited_is_lost_and_the_edited_one_is_found_again_after_Done()
    {
        var a = Behaviour(_a);
        var b = Behaviour(_b);
        _t.Tracker.See(a.imageTargetController);
        _t.Tracker.See(b.imageTargetController);
        Assert.True(a.isTracking);
        Assert.NotEmpty(a.itemParent.GetComponentsInChildren<SpriteRenderer>());
        Assert.All(a.itemParent.GetComponentsInChildren<SpriteRenderer>(), s => Assert.True(s.Enabled));

        _t.App.MenuController.EditExistingTarget(_b);
        _t.Step(2);
        AssertLost(a);
        AssertLost(b);

        // The camera has moved off picture A: from now on the tracker sees only B.
        _t.App.SectionEditTarget.DoneButtonDown();
        _t.Step();
        // A must not come back merely because it was tracked before the edit; only B is reported
        // as seen after Done.
        _t.Tracker.LoseSight(a.imageTargetController);
        _t.Tracker.See(b.imageTargetController);
        _t.Step();

        AssertLost(a);
        Assert.True(b.isTracking);
        Assert.True(b.Node.GetComponent<BoxCollider>()!.Enabled);
    }
}
