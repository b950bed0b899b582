namespace Lumawisp.Engine;

/// <summary>Scene time, advanced only by <see cref="Scene.Step"/>: tests step it by hand.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the scene's first frame, at the start of this frame.</summary>
    public float Time => (float)TimeExact;

    public double TimeExact { get; private set; }

    /// <summary>Number of the current frame; 0 before the first step.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        TimeExact += deltaTime;
        FrameCount++;
    }
}
