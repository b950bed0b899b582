/*
 * Runs routines until each yields a wait, then resumes it from one of two passes: StepAfterUpdate
 * for frames, times and conditions, StepEndOfFrame for the end of the frame. Start and Resume both
 * go through Advance, which steps the innermost enumerator and lets SetWait turn the yielded value
 * into a wait. Finished routines stay in the shared list until a Sweep or Stop removes them, so
 * Count can include them.
 */
using System.Collections;

namespace Lumawisp.Engine;

/// <summary>Steps every routine of the scene at its two fixed points in the frame.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            _scene.Log.Write($"Routine not started: {owner.GetType().Name} on '{owner.Node.Name}' is inactive");
            routine.Finish();
            return routine;
        }
        _routines.Add(routine);
        // Runs the body up to its first wait before returning, so the routine may already be done
        // when the caller gets it.
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.Finish();
        _routines.Remove(routine);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines.Where(r => r.Owner == owner).ToArray()) Stop(r);
    }

    /// <summary>After the per-frame updates: routines waiting for a frame, a time or a condition.</summary>
    internal void StepAfterUpdate()
    {
        // The copy lets a resumed body start or stop routines; one started here is not visited in
        // this pass, and one stopped here is skipped by IsDone.
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone) continue;
            var ready = r.Wait switch
            {
                WaitKind.NextFrame => r.WaitFrame < _scene.Time.FrameCount,
                WaitKind.Seconds => r.WaitFrame < _scene.Time.FrameCount && _scene.Time.TimeExact >= r.ResumeAt - 1e-9,
                WaitKind.Until => r.Until!(),
                _ => false,
            };
            if (ready) Resume(r);
        }
        Sweep();
    }

    /// <summary>After rendering: routines waiting for the end of the frame.</summary>
    internal void StepEndOfFrame()
    {
        // Equality counts here: a wait made in frame 10 ends with frame 10. The list is fixed
        // first, so a body yielding another end-of-frame wait resumes next frame.
        foreach (var r in _routines.Where(r => r.Wait == WaitKind.EndOfFrame && r.WaitFrame <= _scene.Time.FrameCount).ToArray())
        {
            if (!r.IsDone) Resume(r);
        }
        Sweep();
    }

    private void Resume(Routine r)
    {
        if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy)
        {
            // An inactive owner ends its routine for good; reactivating the owner does not
            // continue it.
            r.Finish();
            return;
        }
        Advance(r);
    }

    private void Advance(Routine r)
    {
        while (r.HasStack)
        {
            bool moved;
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception ex)
            {
                _scene.Log.Write($"Routine error in {r.Owner.GetType().Name}: {ex}");
                r.Finish();
                return;
            }
            if (!moved)
            {
                r.PopFinished();
                // The enclosing enumerator continues in this same call, so a nested one that ends
                // costs no extra frame.
                continue;
            }
            if (SetWait(r, r.Top.Current)) return;
        }
        r.Finish();
    }

    /// <summary>Records what the routine waits for; false when it should keep running now.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        r.WaitFrame = _scene.Time.FrameCount;
        r.Until = null;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.Wait = WaitKind.Seconds;
                r.ResumeAt = _scene.Time.TimeExact + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                r.Wait = WaitKind.Until;
                r.Until = u.Condition;
                return true;
            case Routine other:
                r.Wait = WaitKind.Until;
                r.Until = () => other.IsDone;
                return true;
            case IYieldInstruction instruction:
                r.Wait = WaitKind.Until;
                r.Until = () => !instruction.KeepWaiting;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance run the nested body's first step immediately.
                r.Push(nested);
                return false;
            default:
                r.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void Sweep() => _routines.RemoveAll(r => r.IsDone);

    internal void StopForInactive()
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) Stop(r);
        }
    }
}
