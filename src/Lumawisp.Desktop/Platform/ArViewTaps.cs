using Lumawisp.Engine;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Hears what a camera showed, at a fixed size (RGBA, top row first), with the <paramref name="Stamp"/>
/// taken when the frame was drawn: a frame may come a frame late, as it is read back while the next one is made.
/// </summary>
public sealed record ArViewTap(CameraView Camera, int Width, int Height, Func<long> Stamp, ArViewTap.FrameAction Frame)
{
    public delegate void FrameAction(ReadOnlySpan<byte> rgba, long stamp);
}

/// <summary>Where the AR view is drawn once more, alone, for whoever records it.</summary>
public interface IArViewTaps
{
    void AddArViewTap(ArViewTap tap);

    void RemoveArViewTap(ArViewTap tap);
}
