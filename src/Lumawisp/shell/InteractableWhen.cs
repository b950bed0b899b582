using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>Makes a control look and act disabled while it cannot do anything.</summary>
public sealed class InteractableWhen : Component
{
    public Func<bool> canAct = () => true;

    protected override void Update()
    {
        if (Node.GetComponent<Button>() is { } button) button.Interactable = canAct();
    }
}
