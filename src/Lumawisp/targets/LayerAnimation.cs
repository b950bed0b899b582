using System.Collections;
using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>
/// Plays the frame layers under its node as a flip-book: the main layer (child 0) always shows, the
/// others one at a time for 0.1 s each.
/// </summary>
public sealed class LayerAnimation : Component
{
    public const float WAIT_TIME = 0.1f;

    public void PlayAnimation()
    {
        StopAnimation();
        StartRoutine(AnimRoutine());
    }

    public void StopAnimation()
    {
        StopAllRoutines();
        ActivateAll(true);
        ActivateRenderers(true);
    }

    public void ActivateAll(bool active)
    {
        for (var i = 1; i < Node.ChildCount; i++) Node.GetChild(i).SetActive(active);
    }

    public void ActivateRenderers(bool active)
    {
        foreach (var r in Node.GetComponentsInChildren<Lumawisp.Engine.Renderer>()) r.Enabled = active;
    }

    public IEnumerator AnimRoutine()
    {
        var currChild = 1;
        while (true)
        {
            if (Node.ChildCount > 2)
            {
                ActivateAll(false);
                Node.GetChild(currChild).SetActive(true);
                yield return new WaitForSeconds(WAIT_TIME);
                currChild = currChild + 1 < Node.ChildCount ? currChild + 1 : 1;
            }
            else
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
