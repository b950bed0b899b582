namespace Lumawisp.Platform;

/// <summary>Receives microphone buffers on the capture library's own thread.</summary>
public interface ISampleReceiver
{
    void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp);
}

/// <summary>The microphone capture library: the device's microphones, the one to use first.</summary>
public interface IMicrophone
{
    IReadOnlyList<IMicrophoneDevice> Devices { get; }

    /// <summary>Why there is no microphone, when <see cref="Devices"/> is empty.</summary>
    string NoDeviceReason { get; }
}

/// <summary>
/// One microphone. Start, stop and the questions run on the main thread; the receiver is called on
/// the device's capture thread, one buffer after another.
/// </summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    /// <summary>Starts capture; false (with <see cref="Problem"/> set) when it could not.</summary>
    bool StartRecording(int sampleRate, int channelCount, ISampleReceiver receiver);

    void StopRecording();

    bool IsRecording { get; }

    /// <summary>Why the device is not capturing, or null; changes only on the main thread.</summary>
    string? Problem { get; }
}
