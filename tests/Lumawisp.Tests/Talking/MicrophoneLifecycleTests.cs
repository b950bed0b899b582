/*
 * Runs a TalkingScene with a test microphone and checks when capture starts, is refused and ends,
 * and what the settings panel shows of it. The tests read the calls recorded in s.Mic.Calls, the
 * IsRecording flag and the log lines. The permission is switched by editing the Granted set, which
 * is followed by a trip to the background and back for the change to take effect. Each test builds
 * and disposes its own scene, so no state passes between them.
 */
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

public sealed class MicrophoneLifecycleTests
{
    /// <summary>
    /// Each request is followed by a step of its own; without the first step the pause would be
    /// lifted before any frame had run with it.
    /// </summary>
    private static void ToBackgroundAndBack(TestScene t)
    {
        t.Scene.RequestPause(true);
        t.Step();
        t.Scene.RequestPause(false);
        t.Step();
    }

    [Fact]
    public void Without_the_permission_capture_starts_on_the_return_after_the_request()
    {
        using var s = new TalkingScene(targets: 1, granted: false);
        // Enabling tried first (refused: no permission yet); the first run asked for it.
        Assert.Equal("start 44100 1", s.Mic.Calls[0]);
        Assert.False(s.Mic.IsRecording);
        Assert.Contains(PermissionNames.RecordAudio, s.T.Permissions.Asked);
        Assert.Single(s.T.LogLines, l => l.StartsWith("MICROPHONE NOT STARTED: Test microphone: the microphone permission is not granted", StringComparison.Ordinal));
        // Tried again on every return, told once.
        ToBackgroundAndBack(s.T);
        Assert.Equal("start 44100 1", s.Mic.Calls[^1]);
        // The whole log since the scene began is searched, so the line from the first refusal is
        // the single match and a second one would fail here.
        Assert.Single(s.T.LogLines, l => l.StartsWith("MICROPHONE NOT STARTED: ", StringComparison.Ordinal));

        s.T.Permissions.Granted.Add(PermissionNames.RecordAudio);
        ToBackgroundAndBack(s.T);
        Assert.True(s.Mic.IsRecording);
        // Counted after the successful start, so that a further start or stop on the next return
        // would change the number.
        var calls = s.Mic.Calls.Count;
        // A device still recording on return is left alone.
        ToBackgroundAndBack(s.T);
        Assert.Equal(calls, s.Mic.Calls.Count);
        // The permission taken away in the settings: capture ends on the return.
        s.T.Permissions.Granted.Remove(PermissionNames.RecordAudio);
        ToBackgroundAndBack(s.T);
        Assert.False(s.Mic.IsRecording);
    }

    [Fact]
    public void With_no_microphone_the_app_runs_one_line_says_why_and_the_settings_say_so()
    {
        using var s = new TalkingScene(targets: 1, microphone: false);
        s.Find(0);
        s.T.Step(5);
        Assert.Single(s.T.LogLines, l => l == "NO MICROPHONE: the test has none");
        // Nothing to ask the permission for: no prompt at the first launch.
        Assert.DoesNotContain(PermissionNames.RecordAudio, s.T.Permissions.Asked);
        Assert.Equal((0f, 0f, 0f), (s.Level.volume, s.Level.max, s.Level.min));
        s.T.Scene.FindAll<SettingsPanel>(includeInactive: true).Single().Open();
        s.T.Step();
        Assert.Equal(MicrophoneMeter.NO_MICROPHONE, s.T.Scene.Find("MicrophoneDevice")!.RequireComponent<UiText>().Text);
        Assert.False(s.T.Scene.Find("MicrophoneLevel")!.ActiveSelf);
    }

    [Fact]
    public void The_settings_meter_shows_the_level_against_the_two_references()
    {
        using var s = new TalkingScene(targets: 1);
        s.T.Scene.FindAll<SettingsPanel>(includeInactive: true).Single().Open();
        // The level is set by hand and no buffer is delivered, so the meter's figures follow from
        // these three numbers.
        var v = s.Level;
        (v.volume, v.min, v.max) = (0.5f, 0.25f, 0.8f);
        s.T.Step();
        Assert.Equal("Listening: Test microphone", s.T.Scene.Find("MicrophoneDevice")!.RequireComponent<UiText>().Text);
        // The bar spans 1.25 × the larger reference (1.0): level at half, marks at 0.25 and 0.8.
        var bar = s.T.Scene.Find("MicrophoneLevel")!;
        var width = bar.RequireComponent<UiRect>().Size.X;
        Assert.Equal(width * 0.5f, bar.Find("Level")!.RequireComponent<UiRect>().Size.X, 3);
        // Positions count from the bar's centre, so its left edge is at −width / 2: on a bar 400
        // wide the marks would sit at −200 + 100 = −100 and −200 + 320 = 120.
        Assert.Equal(-width / 2 + width * 0.25f, bar.Find("LowerReference")!.LocalPosition.X, 3);
        Assert.Equal(-width / 2 + width * 0.8f, bar.Find("UpperReference")!.LocalPosition.X, 3);
    }

    [Fact]
    public void Disabling_the_recorder_stops_capture()
    {
        using var s = new TalkingScene(targets: 1);
        Assert.True(s.Mic.IsRecording);
        // No step follows, so capture has to end as the component is disabled, not on a later
        // frame.
        s.App.AudioRecorder.Enabled = false;
        Assert.False(s.Mic.IsRecording);
    }
}
