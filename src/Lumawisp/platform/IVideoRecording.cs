using Lumawisp.Engine;

namespace Lumawisp.Platform;

/// <summary>A real-time clock: starts when created and answers the time since then in nanoseconds.</summary>
public interface IRecordingClock
{
    long Timestamp { get; }
}

/// <summary>
/// An MP4 recorder writing into a file of its own choosing in the app data folder. Commits may come
/// from any thread; disposing ends the recording, and the file's full path is told later, on the
/// main thread, through the finished callback.
/// </summary>
public interface IMp4Recorder : IDisposable
{
    /// <summary>One buffer of float audio samples, stamped with a clock time; kept as it is, not copied.</summary>
    void CommitSamples(float[] samples, long timestamp);

    /// <summary>One RGBA video frame of the recording's size, top row first, stamped with a clock time.</summary>
    void CommitFrame(ReadOnlySpan<byte> rgba, long timestamp);
}

/// <summary>Takes, at the end of every rendered frame, what its cameras rendered and adds it to the recorder; disposing stops the frames.</summary>
public interface ICameraInput : IDisposable
{
}

/// <summary>Why a recording could not start or could not be finished, in words for the user.</summary>
public sealed class RecordingException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The platform's recording pieces: the clock, the MP4 recorder and its camera input.</summary>
public interface IVideoRecording
{
    IRecordingClock CreateClock();

    /// <summary>
    /// Starts a recording with the settings in this order; throws <see cref="RecordingException"/>
    /// when it cannot start. <paramref name="onFailure"/> hears, on the main thread, why a recording
    /// that started could not be finished; then no finished callback comes.
    /// </summary>
    IMp4Recorder CreateRecorder(int width, int height, float frameRate, int sampleRate, int channelCount, Action<string> onFinish,
        int videoBitRate, int keyframeInterval, Action<string> onFailure);

    ICameraInput CreateCameraInput(IMp4Recorder recorder, IRecordingClock clock, IReadOnlyList<CameraView> cameras);
}
