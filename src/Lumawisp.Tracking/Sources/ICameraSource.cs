using System.Diagnostics.CodeAnalysis;

namespace Lumawisp.Tracking;

/// <summary>Where frames come from. Opening happens in the constructor (or factory) and throws <see cref="CameraSourceException"/>.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short text for settings and logs, e.g. "webcam 0", "file:clip.mp4", "desk".</summary>
    string Description { get; }

    /// <summary>Intrinsics of the frames this source delivers.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>The next frame, or false when none is available right now (try again next frame).</summary>
    bool TryRead([NotNullWhen(true)] out CameraFrame? frame);
}
