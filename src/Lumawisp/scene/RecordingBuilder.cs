using Lumawisp.Engine;
using Lumawisp.Recording;

namespace Lumawisp.SceneSetup;

/// <summary>The video recorder, on the microphone's node so that its buffers reach it, bound to the record control.</summary>
public static class RecordingBuilder
{
    public static RecordVideo Build(Node managers, Node arCamera, RecordControl control)
    {
        var node = managers.Find("AudioRecorder") ?? throw new InvalidOperationException("The microphone's node must be built first.");
        var video = node.AddComponent(new RecordVideo { recordButton = control.Node, mainCamera = arCamera.RequireComponent<CameraView>() });
        control.recordVideo = video;
        return video;
    }
}
