using System.Runtime.InteropServices;

namespace Lumawisp.Desktop.Frames;

/// <summary>
/// Asks Linux's scheduler (EEVDF, kernel 6.12 and later) for short turns for the frame loop's thread.
/// Beside busy threads of the same nice, a thread that wakes at its frame's time otherwise waits for
/// the running one's whole turn, about 3 ms, so frames came 3–4 ms late at moderate load. A shorter
/// turn asked for is served sooner on waking; the thread's share of the CPU stays what its nice gives,
/// so any user's process may ask it. Threads made later start with the usual turn.
/// </summary>
public static partial class ShortTurns
{
    /// <summary>The turn asked for: well inside a frame's slack, far above the kernel's least (0.1 ms).</summary>
    public const long TurnNanoseconds = 300_000;

    private const uint SchedOther = 0;
    private const ulong ResetOnFork = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedAttr
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
        public uint UtilMin;
        public uint UtilMax;
    }

    [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static partial long SetAttr(long number, int tid, ref SchedAttr attr, uint flags);

    [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static partial long GetAttr(long number, int tid, out SchedAttr attr, uint size, uint flags);

    /// <summary>Asks short turns for the calling thread, keeping its nice; false where the system has no such request (it then runs as before).</summary>
    public static bool AskForThisThread()
    {
        if (Calls() is not var (set, _)) return false;
        var tid = BackgroundPriority.ThisThreadId();
        var attr = new SchedAttr
        {
            Size = (uint)Marshal.SizeOf<SchedAttr>(),
            Policy = SchedOther,
            // Children of this thread (the pools, the encoder's writers) keep the usual turn.
            Flags = ResetOnFork,
            Nice = BackgroundPriority.NiceOfThisThread(),
            Runtime = TurnNanoseconds,
        };
        return SetAttr(set, tid, ref attr, 0) == 0;
    }

    /// <summary>The calling thread's turn in nanoseconds as the scheduler keeps it; null where it cannot be read.</summary>
    public static long? OfThisThread()
    {
        if (Calls() is not var (_, get)) return null;
        return GetAttr(get, BackgroundPriority.ThisThreadId(), out var attr, (uint)Marshal.SizeOf<SchedAttr>(), 0) == 0 ? (long)attr.Runtime : null;
    }

    /// <summary>The numbers of sched_setattr and sched_getattr (glibc before 2.41 has no wrappers).</summary>
    private static (long Set, long Get)? Calls() => !OperatingSystem.IsLinux() ? null : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => (314, 315),
        Architecture.Arm64 => (274, 275),
        _ => null,
    };
}
