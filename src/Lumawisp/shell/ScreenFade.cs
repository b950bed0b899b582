/*
 * Fades a screen section in and out through the OpacityGroup on its node. Opening and closing both
 * go through ToggleScreen, which sets the flags and the target opacity, and Update moves the shown
 * opacity towards that target.
 */
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// A screen section that fades: open and close switch its input at once and move its opacity
/// towards 1 or 0 a little every frame.
/// </summary>
public class ScreenFade : Component
{
    public bool isOpen;
    public bool defaultOff;
    protected float fadeSpeed = 10f;
    protected float desiredAlpha;
    protected OpacityGroup? canvasGroup;

    /// <summary>Set-up step.</summary>
    protected override void Awake()
    {
        canvasGroup = Node.GetComponent<OpacityGroup>();
        if (defaultOff) CloseScreen(false);
        else ToggleScreen(true);
    }

    /// <summary>Fading step.</summary>
    protected override void Update()
    {
        if (canvasGroup == null) return;
        var t = Math.Min(1f, Scene.Time.DeltaTime * fadeSpeed);
        // Each frame covers a share of what remains: opening from 0 with frames of 0.02 s, t is
        // 0.2 and the opacity goes 0.2, then 0.36. The cap at 1 prevents overshoot.
        canvasGroup.Alpha += (desiredAlpha - canvasGroup.Alpha) * t;
    }

    public void ToggleScreen(bool active)
    {
        isOpen = active;
        desiredAlpha = active ? 1f : 0f;
        if (canvasGroup == null) return;
        canvasGroup.Interactable = active;
        canvasGroup.BlocksInput = active;
    }

    public void OpenScreen() => ToggleScreen(true);

    public void CloseScreen(bool immediate)
    {
        ToggleScreen(false);
        if (!immediate || canvasGroup == null) return;
        desiredAlpha = 0f;
        // Setting the opacity itself skips the fade; otherwise Update would take it down over
        // several frames.
        canvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// True from the moment opening is asked for, not once the fade has finished.
    /// </summary>
    public bool IsOpen() => desiredAlpha == 1f;

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isOpen"] = isOpen;
        state["alpha"] = canvasGroup?.Alpha;
    }
}
