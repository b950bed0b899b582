using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>
/// The edits of one edit session, oldest first; those after the ones done are the redo side, which a
/// new edit ends. A node an edit takes off the screen waits, inactive, on the shelf, so that Undo
/// puts the very same node back. Closing the session forgets every edit and destroys the shelf's
/// nodes; outside a session nothing is recorded.
/// </summary>
public sealed class EditHistory : Component
{
    public Node shelf = null!;

    private readonly List<IEdit> _edits = [];
    private int _done;

    public bool IsOpen { get; private set; }

    public bool CanUndo => _done > 0;

    public bool CanRedo => _done < _edits.Count;

    /// <summary>The edit an Undo would take back, if any.</summary>
    public IEdit? Last => _done > 0 ? _edits[_done - 1] : null;

    public void Open()
    {
        Forget();
        IsOpen = true;
    }

    public void Close()
    {
        Forget();
        IsOpen = false;
    }

    /// <summary>Adds an edit that has just been made.</summary>
    public void Record(IEdit edit)
    {
        if (!IsOpen) return;
        _edits.RemoveRange(_done, _edits.Count - _done);
        _edits.Add(edit);
        _done = _edits.Count;
    }

    /// <summary>Puts another edit in the place of the last one (a gesture that turned into a different edit).</summary>
    public void ReplaceLast(IEdit edit)
    {
        if (!IsOpen || !CanUndo) return;
        _edits.RemoveRange(_done, _edits.Count - _done);
        _edits[^1] = edit;
    }

    public bool Undo()
    {
        if (!CanUndo) return false;
        _edits[--_done].Undo();
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo) return false;
        _edits[_done++].Redo();
        return true;
    }

    /// <summary>Takes a node off the screen, kept as it is for an Undo or Redo to put back.</summary>
    public void Keep(Node node) => node.SetParent(shelf);

    public bool Holds(Node node) => node.Parent == shelf;

    private void Forget()
    {
        _edits.Clear();
        _done = 0;
        while (shelf.ChildCount > 0) Scene.DestroyImmediate(shelf.GetChild(0));
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["isOpen"] = IsOpen;
        state["undo"] = _done;
        state["redo"] = _edits.Count - _done;
        state["kept"] = shelf.ChildCount;
    }
}
