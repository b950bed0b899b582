using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumawisp.Desktop.Frames;

/// <summary>
/// Work that must not take the frame's time (the encoder, its writers) runs at a lower priority
/// than the frame loop: under load the system then gives the main thread its turn first. On Linux
/// a "nice" value belongs to each thread; a thread made later takes its maker's.
/// </summary>
public static partial class BackgroundPriority
{
    /// <summary>How much lower: 5 more nice gets about a third of the share of the frame loop when both want the CPU.</summary>
    public const int Nice = 5;

    private const int Lowest = 19;

    private const int PrioProcess = 0;

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, uint who, int nice);

    [LibraryImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static partial int GetPriority(int which, uint who);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Lowers the calling thread by <see cref="Nice"/>; false where the system refuses (the thread then keeps its priority).</summary>
    public static bool LowerThisThread() => OperatingSystem.IsLinux() && Set(GetTid(), Below(GetTid()));

    /// <summary>
    /// Puts every thread of a process that the calling thread just started <see cref="Nice"/> below
    /// the calling thread, its first thread first, so that threads it makes from then on are lowered
    /// too; twice over, for threads made meanwhile.
    /// </summary>
    public static bool LowerProcess(int pid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var nice = Below(GetTid());
        var lowered = Set(pid, nice);
        for (var round = 0; round < 2; round++)
        {
            try
            {
                foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
                    if (int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out var tid)) Set(tid, nice);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The process has ended already, or /proc is not there: nothing more to lower.
                break;
            }
        }
        return lowered;
    }

    /// <summary>A thread's nice value as the system keeps it (the 19th field of its stat line); null when it cannot be read.</summary>
    public static int? NiceOf(int pid, int tid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/task/{tid}/stat");
            // The name in brackets may hold spaces: the fields are counted after its closing bracket.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[16], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The calling thread's id as the system numbers threads.</summary>
    public static int ThisThreadId() => GetTid();

    /// <summary>The calling thread's own nice.</summary>
    public static int NiceOfThisThread() => GetPriority(PrioProcess, (uint)GetTid());

    /// <summary><see cref="Nice"/> below a thread's own nice (getpriority gives the nice value itself).</summary>
    private static int Below(int tid) => Math.Min(Lowest, GetPriority(PrioProcess, (uint)tid) + Nice);

    private static bool Set(int tid, int nice) => SetPriority(PrioProcess, (uint)tid, nice) == 0;
}
