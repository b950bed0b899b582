namespace Lumawisp.Shell;

/// <summary>
/// The messages a start brings (a permission question, a notice about the user's files, the
/// instructions, first-run hints) shown one at a time: the next waits until the one before is gone
/// and no other message or system screen is up. Which comes first is decided here, by <see cref="Turn"/>.
/// </summary>
public sealed class StartupMessages : Singleton<StartupMessages>
{
    /// <summary>The order of the messages that wait together.</summary>
    public enum Turn
    {
        /// <summary>A system question (the microphone permission): asked first, as a phone asks at launch.</summary>
        Question,

        /// <summary>Something the user must know about their pictures.</summary>
        Notice,
        Instructions,

        /// <summary>Something the app offers to do for the user (saving a recording an earlier run left).</summary>
        Offer,
        Hint,
    }

    private readonly List<(Turn Turn, Func<Func<bool>?> Show)> _waiting = [];
    private Func<bool>? _showing;

    /// <summary>
    /// Shows a message in its turn: <paramref name="show"/> puts it up and returns whether it is still
    /// up, or null when it holds up nothing (there was nothing to show, or a hint that may stay while
    /// the app is used).
    /// </summary>
    public void Show(Turn turn, Func<Func<bool>?> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        _waiting.Add((turn, show));
    }

    /// <summary>A notice about the user's files, in the error modal, in its turn; held up until it is closed.</summary>
    public void ShowNotice(string message, string title = "Error") => Show(Turn.Notice, () =>
    {
        var modal = Scene.App.ErrorModal;
        modal.OpenModal(title, message, true, null);
        return () => modal.screenFade.isOpen;
    });

    protected override void Update()
    {
        if (_showing != null)
        {
            if (_showing()) return;
            _showing = null;
        }
        while (_waiting.Count > 0 && !SomethingElseUp())
        {
            // The first queued of the earliest turn.
            var next = _waiting.MinBy(w => w.Turn);
            _waiting.Remove(next);
            _showing = next.Show();
            if (_showing != null) return;
        }
    }

    /// <summary>The modal with any message, or a system screen that has sent the app to the background.</summary>
    private bool SomethingElseUp() => Scene.IsPaused || Scene.App.ErrorModal.screenFade.isOpen;

    public override void DumpState(IDictionary<string, object?> state) => state["waiting"] = _waiting.Select(w => w.Turn.ToString()).ToArray();
}
