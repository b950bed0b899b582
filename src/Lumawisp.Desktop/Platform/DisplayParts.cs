using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// What the host that shows the scene gives the platform pieces: the picture's place in the window,
/// reading the screen, the AR view for recordings, the sound out, the frame rate, and the clocks
/// that time recordings and a played microphone (the system's timer with a window; without one,
/// the frames' time, so that sound and pictures keep in step however fast frames are stepped).
/// </summary>
public sealed record DisplayParts(
    Func<Viewport> Viewport,
    IScreenReader Screen,
    IArViewTaps ArView,
    IAudioDevice Audio,
    IFrameRate? FrameRate,
    Func<IRecordingClock> Clocks);
