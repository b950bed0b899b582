using System.Diagnostics.CodeAnalysis;

namespace Lumawisp.Tracking;

/// <summary>Where frames come from. Opening happens in the constructor (or factory) and throws <see cref="CameraSourceException"/>.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>A short text for settings and logs, e.g. "webcam 0", "file:clip.mp4", "desk".</summary>
    string Description { get; }

    /// <summary>Intrinsics of the frames this source delivers.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>
    /// The next frame, or false when none is available right now (try again next frame). A frame
    /// given out is never written again (its reader keeps it and other threads read it). Throws
    /// <see cref="CameraSourceException"/> when the camera is lost (unplugged, a stream that
    /// dropped, a file that stopped decoding): it gives no more frames until it is opened again.
    /// </summary>
    bool TryRead([NotNullWhen(true)] out CameraFrame? frame);

    /// <summary>Why the camera gives no pictures now, while it is lost and waited for; null while it works.</summary>
    string? Lost => null;
}
