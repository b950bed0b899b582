namespace Lumawisp.Talking;

/// <summary>
/// The video recorder's side of the microphone hand-over, called on the capture thread: while it
/// records, every buffer goes to it unchanged.
/// </summary>
public interface ISampleRecorder
{
    bool IsRecording();

    void CommitSamples(float[] sampleBuffer);
}
