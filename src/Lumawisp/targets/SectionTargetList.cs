using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>The target list's fading section: opens, closes and keeps its "empty" text right.</summary>
public sealed class SectionTargetList : ScreenFade
{
    public Node emptyText = null!;
    public Node listParent = null!;

    public SectionTargetList() => fadeSpeed = 10f;

    public void OpenList()
    {
        OpenScreen();
        StartRoutine(WaitUpdateText());
        Scene.App.SoundEffects.TickSound();
    }

    public void CloseList()
    {
        CloseScreen(false);
        Scene.App.SoundEffects.TickSound();
    }

    public void UpdateText() => StartRoutine(WaitUpdateText());

    public IEnumerator WaitUpdateText()
    {
        yield return WaitForEndOfFrame.Instance;
        ActivateText();
    }

    public void ActivateText() => emptyText.SetActive(listParent.ChildCount == 0);
}
