namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Main thread only: the number of the camera frame the scene's target poses come from, so that
/// the feed can show that same image; 0 while nothing is tracked.
/// </summary>
public sealed class PosedFrame
{
    public long Number { get; private set; }

    /// <summary>Raised when a report's poses reach the scene, before the frame is drawn.</summary>
    public event Action<long>? Changed;

    public void Set(long number)
    {
        Number = number;
        Changed?.Invoke(number);
    }
}
