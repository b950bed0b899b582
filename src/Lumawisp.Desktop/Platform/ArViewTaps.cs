using Lumawisp.Engine;

namespace Lumawisp.Desktop.Platform;

/// <summary>Hears, at the end of every drawn frame, what a camera showed, at a fixed size (RGBA, top row first).</summary>
public sealed record ArViewTap(CameraView Camera, int Width, int Height, ArViewTap.FrameAction Frame)
{
    public delegate void FrameAction(ReadOnlySpan<byte> rgba);
}

/// <summary>Where the AR view is drawn once more, alone, for whoever records it.</summary>
public interface IArViewTaps
{
    void AddArViewTap(ArViewTap tap);

    void RemoveArViewTap(ArViewTap tap);
}
