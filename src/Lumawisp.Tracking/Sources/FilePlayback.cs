using System.Diagnostics;

namespace Lumawisp.Tracking;

/// <summary>
/// How a camera file or the virtual desk hands out its frames: by a steady clock, each when its time
/// stamp falls due (a video at its own rate, a picture at <see cref="StillFramesPerSecond"/>, the desk
/// drawn on a thread of its own at its rate), or stepped, the next frame at every read, so that a
/// scripted run gives the same frames every time.
/// </summary>
public sealed record FilePlayback
{
    /// <summary>How often a picture file gives its frame again, as a webcam at its usual rate.</summary>
    public const double StillFramesPerSecond = 30;

    /// <summary>Real time, on the system's steady clock.</summary>
    public static FilePlayback RealTime { get; } = new();

    /// <summary>One frame a read, whatever the time.</summary>
    public static FilePlayback Stepped { get; } = new() { Step = true };

    /// <summary>Seconds on a steady clock; frames fall due by it from the moment the file opens.</summary>
    public Func<double> Clock { get; init; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool Step { get; init; }
}
