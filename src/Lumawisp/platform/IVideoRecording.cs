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

/// <summary>
/// Why a recording that started became no file, in words for the user. <paramref name="NothingRecorded"/>:
/// it was stopped before a single frame reached it, so there was nothing to keep.
/// </summary>
public sealed record RecordingFailure(string Reason, bool NothingRecorded = false);

/// <summary>The platform's recording pieces: the clock, the MP4 recorder and its camera input.</summary>
public interface IVideoRecording
{
    IRecordingClock CreateClock();

    /// <summary>
    /// Starts a recording with the settings in this order; throws <see cref="RecordingException"/>
    /// when it cannot start. Every recording that started ends in exactly one of the two callbacks, on
    /// the main thread: <paramref name="onFinish"/> with the finished file, or <paramref name="onFailure"/>
    /// with why there is none.
    /// </summary>
    IMp4Recorder CreateRecorder(int width, int height, float frameRate, int sampleRate, int channelCount, Action<string> onFinish,
        int videoBitRate, int keyframeInterval, Action<RecordingFailure> onFailure);

    ICameraInput CreateCameraInput(IMp4Recorder recorder, IRecordingClock clock, IReadOnlyList<CameraView> cameras);
}
