using Lumawisp.Tracking;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// Runs a tracker worker in lockstep with a test's scene steps: after every report it publishes,
/// the worker waits until the test lets it go on. So no report is published while a scene step
/// runs, and which report a step delivers never depends on thread timing. Create it after the
/// adapter that listens to the worker, so that adapter has posted its delivery before the worker waits.
/// </summary>
public sealed class WorkerLockstep : IDisposable
{
    /// <summary>Only against a worker that hangs: a report takes milliseconds, a slow machine's seconds.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly TrackerWorker _worker;
    private readonly SemaphoreSlim _published = new(0);
    private readonly SemaphoreSlim _goOn = new(0);
    private long _answered;
    private int _pendingBuilds = -1;
    private bool _workerWaits;
    private volatile bool _disposed;

    public WorkerLockstep(TrackerWorker worker)
    {
        _worker = worker;
        worker.ReportPublished += OnPublished;
    }

    /// <summary>Lets the worker go on until every target registered so far is built (or failed) and reported.</summary>
    public void AwaitTargetsBuilt() => RunUntil(() => Volatile.Read(ref _pendingBuilds) == 0, "build the targets");

    /// <summary>Lets the worker go on until it has reported on every frame submitted so far (the newest one, when it dropped some).</summary>
    public void AwaitSubmittedFrames() => RunUntil(() => Interlocked.Read(ref _answered) >= _worker.SubmittedFrames, "answer the submitted frames");

    /// <summary>
    /// Lets the worker go on until it has answered every frame submitted so far and built every
    /// target registered so far: whatever a frame started on the worker is delivered in the next.
    /// </summary>
    public void AwaitWork() => RunUntil(
        () => Interlocked.Read(ref _answered) >= _worker.SubmittedFrames && _worker.PendingRegistrations == 0,
        "answer the submitted frames and build the registered targets");

    private void RunUntil(Func<bool> done, string what)
    {
        while (!done())
        {
            if (_workerWaits)
            {
                _workerWaits = false;
                _goOn.Release();
            }
            if (!_published.Wait(Patience)) throw new TimeoutException($"The tracker worker did not {what} within {Patience.TotalMinutes:0} minutes.");
            _workerWaits = true;
        }
    }

    /// <summary>Worker thread: after the adapter's handler, note what the report covers, then wait.</summary>
    private void OnPublished()
    {
        Interlocked.Exchange(ref _answered, _worker.ProcessedFrames + _worker.DroppedFrames);
        Volatile.Write(ref _pendingBuilds, _worker.PendingRegistrations);
        _published.Release();
        if (!_disposed) _goOn.Wait();
    }

    /// <summary>Lets a waiting worker go, for good; dispose this before the worker.</summary>
    public void Dispose()
    {
        _worker.ReportPublished -= OnPublished;
        _disposed = true;
        _goOn.Release();
    }
}
