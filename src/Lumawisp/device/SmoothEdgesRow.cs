using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Device;

/// <summary>
/// The settings row that turns multisampled edges on or off. The window keeps what it opened with,
/// so a change is kept for the next start and the row says so.
/// </summary>
public sealed class SmoothEdgesRow : Component
{
    public Preferences preferences = null!;
    public RenderingQuality now = null!;
    public UiText state = null!;
    public Button toggle = null!;

    private bool Chosen => preferences.HasKey(RenderingQuality.PreferenceKey) ? preferences.GetInt(RenderingQuality.PreferenceKey) != 0 : now.Multisampled;

    protected override void Awake()
    {
        toggle.OnClick.AddListener(() =>
        {
            preferences.SetInt(RenderingQuality.PreferenceKey, Chosen ? 0 : 4);
            Refresh();
        });
        Refresh();
    }

    private void Refresh()
    {
        var on = Chosen;
        state.Text = (on ? "On" : "Off") + (on != now.Multisampled ? " from the next start" : "");
        if (toggle.Node.Find("Label")?.GetComponent<UiText>() is { } label) label.Text = on ? "Turn off" : "Turn on";
    }
}
