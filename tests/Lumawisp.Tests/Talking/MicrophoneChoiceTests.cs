/*
 * Runs the whole app with test microphones and works its settings page as a user would, tapping
 * controls by their node names. The first test follows a choice through the device in use, the
 * text shown, the stored preference and the analysis. The second measures the page's layout with
 * one microphone and with two. The microphones must be registered before the app scene is built.
 */
using Lumawisp.Device;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Talking;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

/// <summary>The settings page's choice among several microphones.</summary>
public sealed class MicrophoneChoiceTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly TestMicrophone _first = new(name: "Built-in microphone");
    private readonly TestMicrophone _second = new(name: "USB headset");

    public MicrophoneChoiceTests()
    {
        _t.Scene.Services.Register<IMicrophone>(new TestMicrophones(_first, _second));
        _t.WithScriptedPermissions(PermissionNames.Camera, PermissionNames.RecordAudio).WithAppScene().Step();
    }

    public void Dispose() => _t.Dispose();

    private string Choice => _t.Scene.Find("MicrophoneChoice")!.RequireComponent<UiText>().Text;

    [Fact]
    public void The_settings_go_on_to_the_next_microphone_which_is_heard_from_then_on_and_remembered()
    {
        _t.Scene.FindAll<SettingsPanel>(includeInactive: true).Single().Open();
        _t.Step();
        Assert.True(_first.IsRecording);
        Assert.Equal("Microphone 1 of 2: Built-in microphone", Choice);

        _t.Click("NextMicrophone");
        _t.Step();

        Assert.Same(_second, _t.App.AudioRecorder.Device);
        Assert.False(_first.IsRecording);
        Assert.True(_second.IsRecording);
        Assert.Equal("Microphone 2 of 2: USB headset", Choice);
        Assert.Equal("USB headset", _t.Prefs.GetString(AudioRecorder.MICROPHONE_PREFERENCE));
        // The buffers of the one chosen reach the analysis; the other is no longer heard.
        _second.Deliver(new float[1024]);
        // Deliver does nothing on a microphone that is not recording, so a count of 1 also proves
        // that the headset was started with a receiver.
        Assert.Equal(1, _t.App.AudioRecorder.WindowCount);

        // From the last microphone the choice goes round to the first.
        _t.Click("NextMicrophone");
        _t.Step();
        Assert.Same(_first, _t.App.AudioRecorder.Device);
        Assert.Equal("Built-in microphone", _t.Prefs.GetString(AudioRecorder.MICROPHONE_PREFERENCE));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_rows_under_the_choice_close_up_when_there_is_nothing_to_choose_and_never_overlap_it(int microphones)
    {
        // The number of microphones has to be settled before the app is built, so this test makes
        // a scene of its own beside the one from the constructor.
        using var t = new TestScene();
        t.Scene.Services.Register<IMicrophone>(new TestMicrophones(new[] { _first, _second }[..microphones]));
        t.Scene.Services.Register(new Preferences());
        t.Scene.Services.Register(new RenderingQuality(false));
        t.WithScriptedPermissions(PermissionNames.Camera, PermissionNames.RecordAudio).WithAppScene().Step();
        t.Scene.FindAll<SettingsPanel>(includeInactive: true).Single().Open();
        t.Step();

        // The page's y grows upwards.
        var above = Bottom(t, "PermissionOpenpictures");
        var next = Top(t, "SmoothEdgesRow");
        if (microphones == 1)
        {
            // With one microphone the next row may start at most 40 below the permission row, and
            // may not overlap it.
            Assert.InRange(above - next, 0, 40);
        }
        else
        {
            foreach (var line in new[] { "MicrophoneChoice", "NextMicrophone" })
            {
                // Both edges of each line must lie between the two neighbouring rows; next is the
                // lower bound because y grows upwards.
                Assert.InRange(Top(t, line), next, above);
                Assert.InRange(Bottom(t, line), next, above);
            }
        }
    }

    private static float Top(TestScene t, string name) => Edge(t, name, 1);

    private static float Bottom(TestScene t, string name) => Edge(t, name, -1);

    /// <summary>
    /// Side is 1 for the top and −1 for the bottom: a height of 60 gives local y of 30 or −30.
    /// Converting to screen coordinates makes rows under different parents comparable.
    /// </summary>
    private static float Edge(TestScene t, string name, int side)
    {
        var rect = t.Scene.Find(name)!.RequireComponent<UiRect>();
        return rect.LocalToScreen(new System.Numerics.Vector2(0, side * rect.Size.Y / 2)).Y;
    }
}
