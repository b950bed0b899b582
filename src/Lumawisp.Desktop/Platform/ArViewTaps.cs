using Lumawisp.Engine;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Hears what a camera showed, at a fixed size, stamped by the <paramref name="Stamp"/> clock at the time
/// its frame began: a frame may come a frame late, as it is read back while the next one is made.
/// </summary>
public sealed record ArViewTap(CameraView Camera, int Width, int Height, Func<long> Stamp, IFrameSink Sink);

/// <summary>
/// Takes frames into buffers of its own, so that a frame is read straight into one and nothing is
/// copied or turned on the way: RGBA, bottom row first, as OpenGL reads them. Main thread.
/// </summary>
public interface IFrameSink
{
    /// <summary>
    /// A free buffer of Width × Height × 4 bytes for the frame drawn at <paramref name="timestamp"/>, which
    /// nobody else reads or writes until it is committed; false when none is free (the frame is then
    /// dropped, and its time still counted by the sink).
    /// </summary>
    bool TryRentFrame(long timestamp, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? buffer);

    /// <summary>A rented buffer, filled bottom row first; the sink owns it again from here.</summary>
    void CommitRentedFrame(byte[] buffer, long timestamp);
}

/// <summary>Where the AR view is drawn once more, alone, for whoever records it.</summary>
public interface IArViewTaps
{
    void AddArViewTap(ArViewTap tap);

    void RemoveArViewTap(ArViewTap tap);
}
