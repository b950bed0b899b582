/*
 * Runs text scripts against a scene without a window and checks their effect through the stored
 * record, the log and the exception. The first script goes from the opening hint to a saved
 * picture with one sticker, and the second stops at a missing control.
 */
using Lumawisp.Engine;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Harness;

/// <summary>A script the program plays in its window plays the same way in a scene test, without one.</summary>
public sealed class ScriptReplayTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Capturing_and_decorating_by_script_stores_the_sticker_where_it_was_dropped()
    {
        // Sets the centre at (270, 480), which is where the script presses. Script y grows
        // downwards, so the move to (350, 400) goes 80 right and 80 up.
        _t.Scene.Screen = new ScreenInfo(540, 960);
        _t.WithScriptedPermissions("android.permission.CAMERA").WithAppScene();
        Clips.Install(_t);

        _t.RunScript("""
            wait 5
            tap CloseModal
            wait 10
            tap DismissHint
            tap OpenAddScreen
            wait 20
            tap TakePicture
            wait 45
            tap cat
            wait 3
            down 270 480
            move 280 480
            move 350 400
            wait 2
            up
            wait 2
            tap DoneButtonDown
            wait 5
            screenshot edit.png
            quit
            """);

        var record = Assert.Single(_t.App.TargetManager.LoadStorage()!.storedTargets);
        var cat = Assert.Single(record.items);
        Assert.Equal("cat", cat.name);
        // 80 window pixels right and 80 up of the centre, on a canvas of two units a pixel.
        Assert.Equal(160, cat.position.X, 1);
        Assert.Equal(160, cat.position.Y, 1);
        // The script continues past the screenshot, leaving only a log line.
        Assert.Contains(_t.LogLines, l => l == "Screenshot skipped (no window): edit.png");
    }

    [Fact]
    public void A_script_that_taps_a_control_that_is_not_there_fails_at_its_line()
    {
        _t.WithScriptedPermissions("android.permission.CAMERA").WithAppScene();
        var e = Assert.Throws<ScriptException>(() => _t.RunScript("wait 2\ntap NoSuchControl"));
        Assert.Equal("script line 2 (tap NoSuchControl): no active node named 'NoSuchControl' that takes input", e.Message);
    }
}
