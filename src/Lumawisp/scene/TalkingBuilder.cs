using Lumawisp.Engine;
using Lumawisp.Talking;

namespace Lumawisp.SceneSetup;

/// <summary>The microphone level and the choice of the talking target.</summary>
public static class TalkingBuilder
{
    /// <summary>
    /// The current level counts fully; a mouth opens once it passes 0.24 of the window's mean loudest
    /// level, and is fully open at sixteen times the mean quietest. Chosen with spoken sentences, silence
    /// and white noise mixed in by sox (bench/Lumawisp.Talking.Bench): 0.25 opens later than 100 ms after
    /// an onset, 0.23 lets loud noise open the mouths in the pauses.
    /// </summary>
    public const float VOL_MULT = 1f;
    public const float MIN_MULT = 0.24f;
    public const float MAX_MULT = 16f;

    public static void Build(Lumawisp.Engine.Scene scene, Node managers, Node arCamera)
    {
        // The recorder of videos joins this node, so the microphone's buffers can reach it.
        scene.CreateNode("AudioRecorder", managers).AddComponent(new AudioRecorder { MaxMult = MAX_MULT, MinMult = MIN_MULT, VolMult = VOL_MULT });
        scene.CreateNode("TalkingManager", managers).AddComponent(new TalkingManager { mainCamera = arCamera.GetComponent<CameraView>() });
    }
}
