using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Lumawisp.Tracking;

/// <summary>
/// Threads of their own that read or build target models behind the tracker's work. They are not
/// the thread pool's, so the frame's parallel search never waits in line behind hundreds of builds,
/// and on Linux the build threads run at a lower scheduling priority, so a busy machine gives the
/// frame first. Work starts in the order it was added.
/// </summary>
internal sealed partial class ModelBuildQueue : IDisposable
{
    /// <summary>The nice value of build threads: well below the frame's threads, which keep 0.</summary>
    public const int BuildNiceness = 10;

    private readonly BlockingCollection<Action> work = [];
    private readonly int niceness;

    /// <param name="niceness">The threads' nice value (0: as the frame's).</param>
    public ModelBuildQueue(int threads, int niceness, string name)
    {
        this.niceness = niceness;
        for (var i = 0; i < threads; i++)
        {
            new Thread(Run) { IsBackground = true, Name = name }.Start();
        }
    }

    /// <summary>Queues work; once disposed, nothing more starts.</summary>
    public void Add(Action build)
    {
        try
        {
            work.Add(build);
        }
        catch (InvalidOperationException) when (work.IsAddingCompleted)
        {
            // Disposed meanwhile (a read handing on its build as the worker ends).
        }
    }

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

    private void LowerPriority()
    {
        if (niceness > 0 && OperatingSystem.IsLinux())
        {
            // On Linux a thread is a process of its own to the scheduler; its nice value can only go up without privileges.
            _ = SetPriority(0, GetThreadId(), niceness);
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
