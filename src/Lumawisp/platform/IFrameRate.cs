namespace Lumawisp.Platform;

/// <summary>The engine's target frame rate for the whole app.</summary>
public interface IFrameRate
{
    void SetTargetFrameRate(int framesPerSecond);
}
