using System.Diagnostics;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Frames;

/// <summary>
/// Holds the frame rate by waiting after each frame until the next one is due. Frames are due on a
/// fixed grid, not a period after the last one ended, so a slightly late frame does not push every
/// later frame back; one late by more than a whole frame starts the grid afresh instead of hurrying.
/// </summary>
public sealed class FramePacer(int framesPerSecond) : IFrameRate
{
    /// <summary>The last stretch is waited out by yielding: a sleep may overshoot by a millisecond or more.</summary>
    private static readonly long YieldTicks = Stopwatch.Frequency * 2 / 1000;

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
        while (true)
        {
            var left = _due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > YieldTicks) Thread.Sleep(TimeSpan.FromSeconds((left - YieldTicks) / (double)Stopwatch.Frequency));
            else Thread.Yield();
        }
    }
}
