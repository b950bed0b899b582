using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Tests.Support;

/// <summary>
/// Recordings that keep what they were given. A disposed recorder writes its file into the data
/// folder and reports it through the main-thread queue, as the real one does, when the test says so.
/// </summary>
public sealed class TestVideoRecording(string dataDir, MainThreadQueue mainThread) : IVideoRecording
{
    public List<TestRecorder> Recorders { get; } = [];
    public List<TestCameraInput> Inputs { get; } = [];
    public string? FailToStart { get; set; }

    public IRecordingClock CreateClock() => new TestClock();

    public IMp4Recorder CreateRecorder(int width, int height, float frameRate, int sampleRate, int channelCount, Action<string> onFinish,
        int videoBitRate, int keyframeInterval, Action<RecordingFailure> onFailure)
    {
        if (FailToStart != null) throw new RecordingException(FailToStart);
        var r = new TestRecorder(Path.Join(dataDir, $"recording-{Recorders.Count}.mp4"), mainThread, onFinish, onFailure)
        {
            Settings = (width, height, frameRate, sampleRate, channelCount, videoBitRate, keyframeInterval),
        };
        Recorders.Add(r);
        return r;
    }

    public ICameraInput CreateCameraInput(IMp4Recorder recorder, IRecordingClock clock, IReadOnlyList<CameraView> cameras)
    {
        var input = new TestCameraInput(recorder, clock, cameras);
        Inputs.Add(input);
        return input;
    }
}

public sealed class TestClock : IRecordingClock
{
    public long Timestamp { get; set; }
}

public sealed class TestCameraInput(IMp4Recorder recorder, IRecordingClock clock, IReadOnlyList<CameraView> cameras) : ICameraInput
{
    public IMp4Recorder Recorder => recorder;
    public IRecordingClock Clock => clock;
    public IReadOnlyList<CameraView> Cameras => cameras;
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}

public sealed class TestRecorder(string path, MainThreadQueue mainThread, Action<string> onFinish, Action<RecordingFailure> onFailure) : IMp4Recorder
{
    private int _disposed;
    private int _samples;
    private int _late;

    public (int, int, float, int, int, int, int) Settings { get; init; }
    public string Path => path;
    public bool Disposed => Volatile.Read(ref _disposed) == 1;
    public int Samples => Volatile.Read(ref _samples);

    /// <summary>Commits that reached the recorder after its dispose had begun.</summary>
    public int LateCommits => Volatile.Read(ref _late);

    public List<long> Stamps { get; } = [];

    public void CommitSamples(float[] samples, long timestamp)
    {
        if (Disposed) Interlocked.Increment(ref _late);
        // Widens the window in which a dispose could overtake a commit under way.
        Thread.SpinWait(50);
        if (Disposed) Interlocked.Increment(ref _late);
        Interlocked.Increment(ref _samples);
        lock (Stamps) Stamps.Add(timestamp);
    }

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestamp)
    {
    }

    public void Dispose() => Volatile.Write(ref _disposed, 1);

    /// <summary>The file is finished: written and reported on the main thread.</summary>
    public void Finish()
    {
        File.WriteAllText(path, "mp4");
        mainThread.Post(() => onFinish(path));
    }

    public void Fail(string reason) => mainThread.Post(() => onFailure(new RecordingFailure(reason)));

    /// <summary>Stopped before any frame came: no file.</summary>
    public void NothingRecorded() => mainThread.Post(() => onFailure(new RecordingFailure("no frame was recorded", NothingRecorded: true)));
}
