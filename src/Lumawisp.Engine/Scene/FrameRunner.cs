namespace Lumawisp.Engine;

/// <summary>
/// Advances the scene a frame at a time, the same way for the window, scripted runs and scene
/// tests: a script's commands go in before the step, its screenshots and dumps after the frame is
/// drawn. Without a window every frame is the fixed step.
/// </summary>
public sealed class FrameRunner(Scene scene)
{
    public const int FramesPerSecond = 30;
    public const float FixedStep = 1f / FramesPerSecond;

    public Scene Scene { get; } = scene;

    /// <summary>The script playing into the frames, if any.</summary>
    public ScriptRunner? Script { get; set; }

    public long Frames { get; private set; }

    public bool QuitRequested => Script?.QuitRequested == true;

    public void RunFrame(float deltaTime = FixedStep)
    {
        Script?.BeforeStep();
        Scene.Step(deltaTime);
        Script?.AfterFrame();
        Frames++;
    }
}
