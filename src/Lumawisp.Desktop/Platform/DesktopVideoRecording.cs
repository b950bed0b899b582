using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// Recordings on the desktop: ffmpeg recorders writing into the app data folder, fed by the
/// renderer's AR view and timed by the host's clocks. Every callback comes to the main thread
/// through the scene's queue.
/// </summary>
public sealed class DesktopVideoRecording(string dataDir, IArViewTaps view, Func<IRecordingClock> clocks, MainThreadQueue mainThread, Action<string> log) : IVideoRecording
{
    private readonly List<FfmpegMp4Recorder> _running = [];
    private readonly Dictionary<IMp4Recorder, Mp4Settings> _settings = [];

    public IRecordingClock CreateClock() => clocks();

    public IMp4Recorder CreateRecorder(int width, int height, float frameRate, int sampleRate, int channelCount, Action<string> onFinish,
        int videoBitRate, int keyframeInterval, Action<RecordingFailure> onFailure)
    {
        var settings = new Mp4Settings(width, height, frameRate, sampleRate, channelCount, videoBitRate, keyframeInterval);
        var recorder = new FfmpegMp4Recorder(NewPath(), settings,
            path => mainThread.Post(() => onFinish(path)),
            failure => mainThread.Post(() => onFailure(failure)),
            line => mainThread.Post(() => log(line)));
        lock (_running) _running.Add(recorder);
        _settings[recorder] = settings;
        recorder.Finished.ContinueWith(_ =>
        {
            lock (_running) _running.Remove(recorder);
        }, TaskScheduler.Default);
        return recorder;
    }

    public ICameraInput CreateCameraInput(IMp4Recorder recorder, IRecordingClock clock, IReadOnlyList<CameraView> cameras)
    {
        if (!_settings.Remove(recorder, out var s)) throw new ArgumentException("a camera input needs a recorder made here", nameof(recorder));
        return new ArCameraInput(view, recorder, clock, cameras[0], s.Width, s.Height);
    }

    /// <summary>The recorders that have not finished yet: recording, or finishing their file.</summary>
    public IReadOnlyList<FfmpegMp4Recorder> Unfinished
    {
        get
        {
            lock (_running) return [.. _running];
        }
    }

    /// <summary>A name of its own in the data folder.</summary>
    private string NewPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; ; i++)
        {
            var path = Path.Join(dataDir, i == 0 ? $"recording-{stamp}.mp4" : $"recording-{stamp}-{i}.mp4");
            if (!Path.Exists(path)) return path;
        }
    }

    /// <summary>
    /// At quit: a recording still running is ended and its file finished, so no broken file is left;
    /// its callbacks no longer run, so where it is kept is told here.
    /// </summary>
    public void FinishAll(TimeSpan wait)
    {
        foreach (var r in Unfinished)
        {
            r.Dispose();
            // The recorder's own summary goes to the main thread, which runs no more: its counts are told here.
            if (r.Finished.Wait(wait) && File.Exists(r.Path)) log($"RECORDING FINISHED AT QUIT: the video is kept at {r.Path}; {r.Counts}");
        }
    }
}
