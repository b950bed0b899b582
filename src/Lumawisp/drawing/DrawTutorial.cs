/*
 * Start closes both pages, then looks in Preferences for a key equal to this node's name: if it is
 * there the node is switched off, otherwise the first page opens and the key is stored.
 * NextButtonDown swaps the pages and DoneButtonDown hides the whole node.
 */
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>The two-page drawing tutorial, shown on the first run only.</summary>
public sealed class DrawTutorial : Component
{
    public ScreenFade sectionDraw = null!;
    public ScreenFade sectionAnimate = null!;

    protected override void Start()
    {
        CloseAll();
        var prefs = Scene.Services.Get<Preferences>();
        if (prefs.HasKey(Node.Name))
        {
            Node.SetActive(false);
            return;
        }
        OpenTutorial();
        // Stored on opening, not on Done, so leaving halfway still counts as shown. Only the key's
        // presence is tested, and renaming the node changes the key.
        prefs.SetString(Node.Name, "shown");
    }

    public void CloseAll()
    {
        sectionDraw.CloseScreen(false);
        sectionAnimate.CloseScreen(false);
    }

    public void OpenTutorial()
    {
        sectionDraw.OpenScreen();
        sectionAnimate.CloseScreen(false);
        Node.SetActive(true);
        Scene.App.SoundEffects.TickSound();
    }

    public void NextButtonDown()
    {
        sectionDraw.CloseScreen(false);
        sectionAnimate.OpenScreen();
        Scene.App.SoundEffects.TickSound();
    }

    public void DoneButtonDown()
    {
        Scene.App.SoundEffects.TickSound();
        Node.SetActive(false);
    }
}
