using Lumawisp.Engine;
using Lumawisp.Talking;

namespace Lumawisp.SceneSetup;

/// <summary>The microphone level and the choice of the talking target.</summary>
public static class TalkingBuilder
{
    /// <summary>
    /// The current level counts fully; a mouth opens once it passes a quarter of the window's mean
    /// loudest level, and is fully open at eight times the mean quietest. Measured with spoken sentences,
    /// silence and mixed-in noise (bench/Lumawisp.Talking.Bench).
    /// </summary>
    public const float VOL_MULT = 1f;
    public const float MIN_MULT = 0.25f;
    public const float MAX_MULT = 8f;

    public static void Build(Lumawisp.Engine.Scene scene, Node managers, Node arCamera)
    {
        // The recorder of videos joins this node, so the microphone's buffers can reach it.
        scene.CreateNode("AudioRecorder", managers).AddComponent(new AudioRecorder { MaxMult = MAX_MULT, MinMult = MIN_MULT, VolMult = VOL_MULT });
        scene.CreateNode("TalkingManager", managers).AddComponent(new TalkingManager { mainCamera = arCamera.GetComponent<CameraView>() });
    }
}
