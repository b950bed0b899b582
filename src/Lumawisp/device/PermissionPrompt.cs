using Lumawisp.Engine;

namespace Lumawisp.Device;

/// <summary>
/// The system-style permission dialog. Like a phone's prompt it sends the app to the background
/// while it is up and brings it back when the user answers.
/// </summary>
public sealed class PermissionPrompt : Component
{
    private readonly Queue<(string Question, Action<bool> Answer)> _waiting = new();
    private Action<bool>? _answer;

    public UiText question = null!;
    public Button allowButton = null!;
    public Button denyButton = null!;

    protected override void Awake()
    {
        allowButton.OnClick.AddListener(() => Answer(true));
        denyButton.OnClick.AddListener(() => Answer(false));
        Node.SetActive(false);
    }

    public void Ask(string text, Action<bool> answer)
    {
        if (_answer != null)
        {
            _waiting.Enqueue((text, answer));
            return;
        }
        _answer = answer;
        question.Text = text;
        Node.SetActive(true);
        Scene.RequestPause(true);
    }

    private void Answer(bool allowed)
    {
        var answer = _answer;
        _answer = null;
        Node.SetActive(false);
        Scene.RequestPause(false);
        answer?.Invoke(allowed);
        if (_waiting.TryDequeue(out var next)) Ask(next.Question, next.Answer);
    }
}
