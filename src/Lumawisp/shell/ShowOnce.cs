using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>A hint shown only on the first run: its node's name is its preference key.</summary>
public sealed class ShowOnce : Component
{
    protected override void Start()
    {
        var prefs = Scene.Services.Get<Preferences>();
        Node.SetActive(!prefs.HasKey(Node.Name));
        prefs.SetString(Node.Name, "shown");
    }

    public void PlaySound() => SoundEffects.Instance?.TickSound();
}
