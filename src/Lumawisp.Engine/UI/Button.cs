using System.Numerics;

namespace Lumawisp.Engine;

/// <summary>A control that calls its click listeners when pressed and released on it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that began on the button is held (drawn darker).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not switched off by an opacity group above it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && OpacityGroup.AllowsInteraction(Node);

    public void OnPointerDown(Vector2 screen) => IsPressed = IsInteractable();

    public void OnPointerUp(Vector2 screen) => IsPressed = false;

    public void OnPointerClick(Vector2 screen)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>Clicks the button as a tap would (keyboard shortcuts call the same listeners).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["interactable"] = IsInteractable();
        state["listeners"] = OnClick.ListenerCount;
    }
}
