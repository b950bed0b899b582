using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>The target list's fading section: opens, closes and keeps its "empty" text right.</summary>
public sealed class SectionTargetList : ScreenFade
{
    public Node emptyText = null!;
    public Node listParent = null!;

    /// <summary>Switches the rows out of view off; none is on once the closed list has faded out (as the painter sees it).</summary>
    public VisibleRows? rows;

    public SectionTargetList() => fadeSpeed = 10f;

    protected override void Update()
    {
        base.Update();
        if (rows == null) return;
        rows.Shown = isOpen || (canvasGroup?.Alpha ?? 0) > 0.002f;
    }

    public void OpenList()
    {
        OpenScreen();
        if (rows != null)
        {
            rows.Shown = true;
            rows.Refresh();
        }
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
