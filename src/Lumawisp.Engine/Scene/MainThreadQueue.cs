namespace Lumawisp.Engine;

/// <summary>
/// The one way a platform thread hands anything to the scene. Tracker reports, decoded pictures,
/// file reads, microphone and recorder callbacks are all posted here from their own threads and
/// run on the main thread at the frame's platform-results step. A drain runs only what was queued
/// before it began: a result that posts another runs it next frame, so one step can never spin.
/// Nothing else crosses between threads.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> _queue = new();
    private readonly Lock _gate = new();
    private int _inBackground;

    /// <summary>Queues an action for the next platform-results step. Thread safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and hands its result (or its exception) to
    /// the main thread through the queue.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> onResult, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _inBackground);
        Task.Run(() =>
        {
            try
            {
                T result;
                try
                {
                    result = work();
                }
                catch (Exception ex)
                {
                    Post(() => onError(ex));
                    return;
                }
                Post(() => onResult(result));
            }
            finally
            {
                Interlocked.Decrement(ref _inBackground);
            }
        });
    }

    /// <summary>
    /// Works handed to the pool whose results are not queued yet. A host without a window (the scene
    /// tests) lets them finish between frames, so that what a frame receives does not depend on how
    /// busy the machine is.
    /// </summary>
    public int InBackground => Volatile.Read(ref _inBackground);

    public int Count
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

    /// <summary>Runs what was queued before this call; <paramref name="run"/> guards each action.</summary>
    internal void Drain(Action<Action> run)
    {
        int due;
        lock (_gate) due = _queue.Count;
        for (var i = 0; i < due; i++)
        {
            Action next;
            lock (_gate) next = _queue.Dequeue();
            run(next);
        }
    }
}
