/*
 * Checks the smooth edges row, which combines two facts: how the window was opened and which
 * choice is stored. Each case puts both in place before the app scene is built, opens the
 * settings, then taps the button once and checks the stored number and both texts.
 */
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Device;

/// <summary>The settings row for smooth edges: the choice is kept for the next start, since the window keeps what it opened with.</summary>
public sealed class SmoothEdgesRowTests : IDisposable
{
    private readonly TestScene _t = new();
    private readonly Preferences _preferences = new();

    public void Dispose() => _t.Dispose();

    private string State => _t.Scene.Find("SmoothEdgesRow")!.Find("State")!.GetComponent<UiText>()!.Text;

    private string Label => _t.Scene.Find("ToggleSmoothEdges")!.Find("Label")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// The button names the opposite of the stored choice, and "from the next start" appears when
    /// that choice differs from how the window opened. In the last case 4 is kept but the window
    /// opened plain; the tap stores 0, which agrees with the window, so the state is a bare "Off".
    /// </summary>
    [Theory]
    [InlineData("opened smooth, nothing chosen", true, null, "On", "Turn off", 0, "Off from the next start", "Turn on")]
    [InlineData("opened plain, nothing chosen", false, null, "Off", "Turn on", 4, "On from the next start", "Turn off")]
    [InlineData("turned off before, opened plain", false, 0, "Off", "Turn on", 4, "On from the next start", "Turn off")]
    [InlineData("chosen on, opened plain by --msaa 0", false, 4, "On from the next start", "Turn off", 0, "Off", "Turn on")]
    public void The_row_shows_the_choice_and_a_tap_keeps_the_other_for_the_next_start(
        string what, bool opened, int? kept, string state, string label, int afterTap, string stateAfter, string labelAfter)
    {
        // Null leaves the key absent, so the row has to fall back on how the window opened.
        if (kept is { } k) _preferences.SetInt(RenderingQuality.PreferenceKey, k);
        _t.Scene.Services.Register(_preferences);
        _t.Scene.Services.Register(new RenderingQuality(opened));
        _t.WithAppScene().Step();
        _t.Scene.Services.Get<IGallery>().OpenSettings();
        _t.Step();

        Assert.True((state, label) == (State, Label), $"{what}: {State} / {Label}");
        _t.Click("ToggleSmoothEdges");
        // The default of -1 is neither 0 nor 4, so a tap that stored nothing would show up here.
        Assert.True((afterTap, stateAfter, labelAfter) == (_preferences.GetInt(RenderingQuality.PreferenceKey, -1), State, Label),
            $"{what}, after the tap: {_preferences.GetInt(RenderingQuality.PreferenceKey, -1)} {State} / {Label}");
    }
}
