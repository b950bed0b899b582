namespace Lumawisp.Engine;

/// <summary>
/// The one way a platform thread hands anything to the scene. Tracker reports, decoded pictures,
/// file reads, microphone and recorder callbacks are all posted here from their own threads and
/// run on the main thread at the frame's platform-results step. A drain runs only what was queued
/// before it began: a result that posts another runs it next frame, so one step can never spin.
/// Nothing else crosses between threads.
/// </summary>
/// <param name="frame">The scene's frame number, so that work handed to the pool in a frame is delivered in a later one; without it, at the next drain.</param>
public sealed class MainThreadQueue(Func<long>? frame = null)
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
    /// the main thread through the queue, at the earliest in the frame after this one: a work that
    /// ends before this frame's results step waits for the next too, so which frame receives it
    /// does not depend on how fast the pool got to it.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> onResult, Action<Exception> onError)
    {
        ArgumentNullException.ThrowIfNull(work);
        var started = frame?.Invoke() ?? 0;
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
                    PostAfter(started, () => onError(ex));
                    return;
                }
                PostAfter(started, () => onResult(result));
            }
            finally
            {
                Interlocked.Decrement(ref _inBackground);
            }
        });
    }

    /// <summary>Queues an action that runs at the first results step of a frame after <paramref name="started"/>.</summary>
    private void PostAfter(long started, Action action)
    {
        void Deliver()
        {
            // Queued again from inside a drain, it runs at the next one.
            if (frame?.Invoke() <= started) Post(Deliver);
            else action();
        }
        Post(Deliver);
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
