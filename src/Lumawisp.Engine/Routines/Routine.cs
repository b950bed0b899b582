/*
 * Keeps one running body as a stack of enumerators, innermost on top, along with the wait recorded
 * at its last yield. RoutineRunner steps the top, pops it when it ends, and calls Finish when the
 * stack runs empty or the routine is stopped.
 */
using System.Collections;

namespace Lumawisp.Engine;

/// <summary>A frame-stepped routine owned by one component; yield a wait object to pause it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal WaitKind Wait { get; set; }
    internal long WaitFrame { get; set; }
    internal double ResumeAt { get; set; }
    internal Func<bool>? Until { get; set; }

    internal bool HasStack => _stack.Count > 0;
    internal IEnumerator Top => _stack.Peek();
    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void PopFinished()
    {
        var finished = _stack.Pop();
        (finished as IDisposable)?.Dispose();
    }

    internal void Finish()
    {
        if (IsDone) return;
        // Set before disposal, so a finally block that finishes this routine again returns at
        // once.
        IsDone = true;
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            (e as IDisposable)?.Dispose();
        }
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
}
