using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Lumawisp.Tracking;

/// <summary>
/// Threads of their own that build target models behind the tracker's work. They are not the
/// thread pool's, so the frame's parallel search never waits in line behind hundreds of builds,
/// and on Linux they run at a lower scheduling priority, so a busy machine gives the frame first.
/// Builds start in the order they were added.
/// </summary>
internal sealed partial class ModelBuildQueue : IDisposable
{
    /// <summary>The nice value of the build threads: well below the frame's threads, which keep 0.</summary>
    private const int Niceness = 10;

    private readonly BlockingCollection<Action> work = [];

    public ModelBuildQueue(int threads)
    {
        for (var i = 0; i < threads; i++)
        {
            new Thread(Run) { IsBackground = true, Name = "Lumawisp model build" }.Start();
        }
    }

    public void Add(Action build) => work.Add(build);

    /// <summary>Builds not started yet never start; the threads end once the one in hand is done.</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        while (work.TryTake(out _))
        {
        }
    }

    private void Run()
    {
        LowerPriority();
        foreach (var build in work.GetConsumingEnumerable())
        {
            build();
        }
    }

    private static void LowerPriority()
    {
        if (OperatingSystem.IsLinux())
        {
            // On Linux a thread is a process of its own to the scheduler; its nice value can only go up without privileges.
            _ = SetPriority(0, GetThreadId(), Niceness);
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
