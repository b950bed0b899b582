namespace Lumawisp.Tracking.Testing;

/// <summary>Waits for what a tracker worker does on its own threads, up to a generous bound that only a fault reaches.</summary>
internal static class WorkerWait
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>The first report that <paramref name="done"/> accepts; <paramref name="eachTry"/> runs before each look.</summary>
    public static TrackerReport For(TrackerWorker worker, Func<TrackerReport, bool> done, Action? eachTry = null)
    {
        TrackerReport? found = null;
        Until(() =>
        {
            eachTry?.Invoke();
            return worker.TryTakeLatestResult(out var report) && done(found = report);
        });
        return found!;
    }

    public static void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The worker did not report in time.");
            }

            Thread.Sleep(5);
        }
    }
}
