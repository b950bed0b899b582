using System.Diagnostics;

namespace Lumawisp.Platform;

/// <summary>The recording clock on the system's monotonic timer.</summary>
public sealed class RealtimeClock : IRecordingClock
{
    private readonly long _started = Stopwatch.GetTimestamp();

    public long Timestamp => (long)((Stopwatch.GetTimestamp() - _started) * (1_000_000_000.0 / Stopwatch.Frequency));
}
