using System.Diagnostics;
using System.Runtime.InteropServices;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Frames;

/// <summary>
/// Holds the frame rate by waiting after each frame until the next one is due. Frames are due on a
/// fixed grid, not a period after the last one ended, so a slightly late frame does not push every
/// later frame back; one late by more than a whole frame starts the grid afresh instead of hurrying.
/// </summary>
public sealed partial class FramePacer(int framesPerSecond) : IFrameRate
{
    /// <summary>Where there is no sleep to a moment, the last stretch is waited out by yielding: a sleep may overshoot by a millisecond or more.</summary>
    private static readonly long YieldTicks = Stopwatch.Frequency * 2 / 1000;

    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4;

    private long _due;

    public int FramesPerSecond { get; private set; } = framesPerSecond;

    public void SetTargetFrameRate(int framesPerSecond) => FramesPerSecond = Math.Max(1, framesPerSecond);

    public void WaitForNextFrame()
    {
        var period = Stopwatch.Frequency / FramesPerSecond;
        var now = Stopwatch.GetTimestamp();
        _due += period;
        // A frame that ran over by more than a frame starts the grid again: no run of hurried frames.
        if (now - _due > period) _due = now;
        if (SleepsToMoment) SleepUntil(_due);
        else SleepThenYield(_due);
    }

    /// <summary>
    /// On Linux the thread sleeps to the very moment the frame is due (Stopwatch reads the same
    /// monotonic clock in nanoseconds): a thread that yields stays runnable, and beside busy threads
    /// a yield gave the processor away for their whole turn, some 3 ms.
    /// </summary>
    private static readonly bool SleepsToMoment = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    private static void SleepUntil(long due)
    {
        var moment = new TimeSpec { Seconds = due / 1_000_000_000, Nanoseconds = due % 1_000_000_000 };
        while (ClockNanosleep(ClockMonotonic, TimerAbsolute, in moment, IntPtr.Zero) == Interrupted)
        {
            // A signal woke it early; the moment stays the same.
        }
    }

    private static void SleepThenYield(long due)
    {
        while (true)
        {
            var left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > YieldTicks) Thread.Sleep(TimeSpan.FromSeconds((left - YieldTicks) / (double)Stopwatch.Frequency));
            else Thread.Yield();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Returns 0, or the error itself (not through errno).</summary>
    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);
}
