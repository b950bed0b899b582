using Lumawisp.Engine;

namespace Lumawisp.Talking;

/// <summary>The microphone level and the choice of the talking target.</summary>
public static class TalkingBuilder
{
    /// <summary>
    /// The current level counts fully; a mouth starts to open at 0.08 of the window's mean loudest level
    /// (and only at twice its mean quietest, the noise floor) and is fully open at 0.8 of the loudest.
    /// Chosen with espeak-ng sentences at several loudnesses, silence and noise mixed in by sox
    /// (bench/Lumawisp.Talking.Bench): quiet speech opens part-way, loud speech fully, and noise alone
    /// steady noise alone keeps the mouth shut (a floor of 1.5 let rumbling noise alone open it in 40 % of its buffers).
    /// </summary>
    public const float VOL_MULT = 1f;
    public const float MIN_MULT = 0.08f;
    public const float MAX_MULT = 0.8f;
    public const float FLOOR_MULT = 2f;

    public static void Build(Lumawisp.Engine.Scene scene, Node managers, Node arCamera)
    {
        // The recorder of videos joins this node, so the microphone's buffers can reach it.
        scene.CreateNode("AudioRecorder", managers).AddComponent(new AudioRecorder { MaxMult = MAX_MULT, MinMult = MIN_MULT, VolMult = VOL_MULT, FloorMult = FLOOR_MULT });
        scene.CreateNode("TalkingManager", managers).AddComponent(new TalkingManager { mainCamera = arCamera.RequireComponent<CameraView>() });
    }
}
