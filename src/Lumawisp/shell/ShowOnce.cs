using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>A hint shown only on the first run: its node's name is its preference key.</summary>
public sealed class ShowOnce : Component
{
    protected override void Start()
    {
        var prefs = Scene.Services.Get<Preferences>();
        var seen = prefs.HasKey(Node.Name);
        Node.SetActive(false);
        if (seen)
        {
            prefs.SetString(Node.Name, "shown");
            return;
        }
        // After the start-up's other messages; seen from the moment it shows. It may stay while the
        // app is used, so it holds up nothing that comes later.
        Scene.App.StartupMessages.Show(StartupMessages.Turn.Hint, () =>
        {
            Node.SetActive(true);
            prefs.SetString(Node.Name, "shown");
            return null;
        });
    }

    public void PlaySound() => Scene.App.SoundEffects.TickSound();
}
