using Lumawisp.Platform;
using Raylib_cs;

namespace Lumawisp.Desktop.Platform;

/// <summary>The window's frame rate: Raylib waits at the end of each frame to hold it.</summary>
public sealed class RaylibFrameRate : IFrameRate
{
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);
}
