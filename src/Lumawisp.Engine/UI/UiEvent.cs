namespace Lumawisp.Engine;

/// <summary>A list of listeners that can change while the program runs.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners present when the call began, in the order they were added.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray()) listener();
    }
}
