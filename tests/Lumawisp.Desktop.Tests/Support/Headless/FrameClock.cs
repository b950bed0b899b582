using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// A clock on the frames' time, from when it is made: without a window time passes a fixed step a
/// frame however fast frames are stepped, and recordings and a played microphone follow it.
/// </summary>
public sealed class FrameClock(Func<double> seconds) : IRecordingClock
{
    private readonly double _start = seconds();

    public long Timestamp => (long)Math.Round((seconds() - _start) * 1e9);
}
