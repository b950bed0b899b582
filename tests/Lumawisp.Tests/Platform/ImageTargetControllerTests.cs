/*
 * Follows one image target from its first step through registration, being found, being lost and
 * being destroyed, with a scripted tracker in place of a real one. Target builds a controller with
 * one visible child and one inactive child, and its event handlers write to a shared list together
 * with the renderer's state at that moment. That state is how the tests see whether an event came
 * before or after the content was switched. Registration happens some steps after creation, so
 * most tests wait for it before they let the tracker see the photo.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Platform;

public sealed class ImageTargetControllerTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly ScriptedTracker _tracker;
    /// <summary>
    /// Shared by all targets of a test, so an event from the wrong target shows up as an extra
    /// entry; tests clear it to drop the first-run lost event.
    /// </summary>
    private readonly List<string> _events = [];

    public ImageTargetControllerTests() => _tracker = _t.Scene.CreateNode("tracker").AddComponent<ScriptedTracker>();

    public void Dispose() => _t.Dispose();

    private (ImageTargetController Controller, SpriteRenderer Shown, SpriteRenderer OnInactive) Target(string? photo = "photo.jpg")
    {
        // With a null photo nothing is written and the path points at a missing none.jpg, which
        // makes the read fail.
        if (photo != null) _t.WriteFile(photo, "picture bytes");
        var node = _t.Scene.CreateNode("target");
        var controller = node.AddComponent(new ImageTargetController { Tracker = _tracker, ImagePath = Path.Join(_t.DataDir, photo ?? "none.jpg"), TargetSize = 0.5f, TargetName = "ImageTarget" });
        var shown = _t.Scene.CreateNode("shown", node).AddComponent<SpriteRenderer>();
        var hiddenNode = _t.Scene.CreateNode("inactive", node);
        var onInactive = hiddenNode.AddComponent<SpriteRenderer>();
        // Switched off before its node is made inactive, so a renderer found on later can only
        // have been turned on by the controller.
        onInactive.Enabled = false;
        hiddenNode.SetActive(false);
        controller.Found += () => _events.Add($"found(renderer on: {shown.Enabled})");
        controller.Lost += () => _events.Add($"lost(renderer on: {shown.Enabled})");
        return (controller, shown, onInactive);
    }

    [Fact]
    public void First_run_fires_lost_hides_the_content_then_reads_and_registers_the_photo()
    {
        var (controller, shown, _) = Target();
        _t.Step();
        // The event sees the renderer still on and the next check sees it off, so Lost fires
        // before the content is hidden.
        Assert.Equal(["lost(renderer on: True)"], _events);
        Assert.False(shown.Enabled);

        _t.StepUntil("registered", () => _tracker.Registered.Contains(controller));
        Assert.True(controller.HasImageTarget);
        // Hiding the content on the first run is not a real loss and must leave no "Lost target"
        // line.
        Assert.DoesNotContain(_t.LogLines, l => l.StartsWith("Lost target", StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_that_cannot_be_read_logs_the_error_and_is_never_registered()
    {
        Target(photo: null);
        _t.StepUntil("read error logged", () => _t.LogLines.Any(l => l.Contains("none.jpg", StringComparison.Ordinal)));
        // Runs on after the error, so a registration that came late would be caught.
        _t.Step(5);
        Assert.Empty(_tracker.Registered);
    }

    [Fact]
    public void Found_fires_the_event_before_the_log_line_and_before_renderers_come_on()
    {
        var (controller, shown, onInactive) = Target();
        _t.StepUntil("registered", () => controller.HasImageTarget);
        _events.Clear();

        _tracker.See(controller);

        Assert.Equal(["found(renderer on: False)"], _events);
        Assert.Equal("Found target: ImageTarget", _t.LogLines[^1]);
        Assert.True(shown.Enabled);
        // Content comes on only where its node is active; a renderer under an inactive node keeps
        // its own setting.
        Assert.False(onInactive.Enabled);
        Assert.True(_tracker.IsTrackingAnything);
    }

    [Fact]
    public void A_direct_lost_call_hides_the_content_but_keeps_the_tracked_state()
    {
        var (controller, shown, _) = Target();
        _t.StepUntil("registered", () => controller.HasImageTarget);
        _tracker.See(controller);

        // Called directly and not through the tracker, so the content goes and the line is logged
        // while IsTracked stays true; StopTracking, by contrast, clears it.
        controller.OnLost();

        Assert.False(shown.Enabled);
        Assert.True(controller.IsTracked);
        Assert.Equal("Lost target: ImageTarget", _t.LogLines[^1]);
    }

    [Fact]
    public void Stopping_the_tracker_loses_a_tracked_photo_once_and_leaves_an_untracked_one_alone()
    {
        var (seen, seenShown, _) = Target();
        var (unseen, _, _) = Target("other.jpg");
        _t.StepUntil("registered", () => seen.HasImageTarget && unseen.HasImageTarget);
        _tracker.See(seen);
        _events.Clear();

        _tracker.StopTracking();

        // Two targets are registered but just one was seen, so a single entry proves that the
        // unseen one fired nothing.
        Assert.Equal(["lost(renderer on: True)"], _events);
        Assert.False(seen.IsTracked);
        Assert.False(seenShown.Enabled);
        Assert.False(_tracker.IsTrackingAnything);

        _tracker.StartTracking();
        // Stopping cleared the tracked state, so seeing the same photo again counts as a new find
        // and fires Found once more.
        _tracker.See(seen);
        Assert.Equal(["lost(renderer on: True)", "found(renderer on: False)"], _events);
        Assert.True(seenShown.Enabled);
    }

    [Fact]
    public void A_pose_places_the_node_and_scales_it_by_the_target_size_without_growing()
    {
        var (controller, _, _) = Target();
        _t.StepUntil("registered", () => controller.HasImageTarget);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);

        _tracker.See(controller, new Vector3(1, 2, 3), turn);
        // The same pose is given twice because a scale multiplied at each pose would go from 0.5
        // to 0.25; it must be set from TargetSize and stay 0.5.
        _tracker.See(controller, new Vector3(1, 2, 3), turn);

        Assert.Equal(new Vector3(1, 2, 3), controller.Node.LocalPosition);
        Assert.Equal(turn, controller.Node.LocalRotation);
        Assert.Equal(new Vector3(0.5f), controller.Node.LocalScale);
    }

    [Fact]
    public void Destroying_the_node_unregisters_the_controller()
    {
        var (controller, _, _) = Target();
        _t.StepUntil("registered", () => _tracker.Registered.Contains(controller));
        _t.Scene.Destroy(controller.Node);
        // The destruction is followed by a step before the tracker's list is checked.
        _t.Step();
        Assert.Empty(_tracker.Registered);
    }
}
