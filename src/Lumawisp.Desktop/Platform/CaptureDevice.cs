using System.Diagnostics;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// A microphone whose buffers come from a loop on its own thread. The permission is the operating
/// system's: without it capture does not start, as on a phone. A source that fails while running
/// says why once, on the main thread, and the receiver hears silence, so no mouth stays open; a
/// source that can come back (a sound server restarted) is opened again until capture is stopped.
/// </summary>
public abstract class CaptureDevice(string name, Func<bool> permitted, MainThreadQueue mainThread, Action<string> log) : IMicrophoneDevice
{
    /// <summary>Samples in every buffer handed to the receiver.</summary>
    public const int BufferSamples = 1024;

    /// <summary>How often a lost source is tried again.</summary>
    private static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Longest stopping waits for the capture thread: OpenAL Soft can block for ever inside PulseAudio's
    /// lock once the server restarted under it, and the program's end must not wait on that thread.
    /// </summary>
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(3);

    private Thread? _thread;
    private volatile bool _stop;
    private volatile bool _running;
    private volatile bool _capturing;
    private long _handed;

    public string Name { get; } = name;
    public string? Problem { get; private set; }

    /// <summary>Capturing now; false while a lost source is waited for.</summary>
    public bool IsRecording => _running && _capturing;

    /// <summary>Buffers the receiver has taken since capture started.</summary>
    protected long BuffersHanded => Interlocked.Read(ref _handed);

    /// <summary>Whether a source that failed may come back and is worth opening again.</summary>
    protected virtual bool Reopens => false;

    public bool StartRecording(int sampleRate, int channelCount, ISampleReceiver receiver)
    {
        if (_running) return true;
        if (!permitted())
        {
            Problem = "the microphone permission is not granted";
            return false;
        }
        if (Open(sampleRate, channelCount) is { } problem)
        {
            Problem = problem;
            return false;
        }
        Problem = null;
        _stop = false;
        _handed = 0;
        _running = true;
        _capturing = true;
        _thread = new Thread(() => Loop(receiver, sampleRate, channelCount)) { IsBackground = true, Name = "Microphone capture" };
        _thread.Start();
        return true;
    }

    /// <summary>
    /// Stops capture; a capture thread that does not end in time (stuck in the sound library) is left
    /// behind, said once. It still counts as running, so no second one is started beside it.
    /// </summary>
    public void StopRecording()
    {
        _stop = true;
        if (_thread is { } thread && !thread.Join(StopPatience)) log($"MICROPHONE NOT STOPPED: {Name}: its sound library does not answer; it is left behind");
        _thread = null;
    }

    /// <summary>Opens the source; a reason when it cannot.</summary>
    protected abstract string? Open(int sampleRate, int channelCount);

    /// <summary>Fills the buffer when a whole one is ready (true), or says there is none yet (false). Capture thread.</summary>
    protected abstract bool Read(float[] buffer);

    protected abstract void Close();

    private void Loop(ISampleReceiver receiver, int sampleRate, int channelCount)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (Capture(receiver, sampleRate, channelCount, clock) is { } failure)
            {
                _capturing = false;
                // What a lost microphone hears: nothing.
                receiver.OnSampleBuffer(new float[BufferSamples], sampleRate, channelCount, clock.ElapsedTicks);
                mainThread.Post(() =>
                {
                    Problem = failure;
                    log($"MICROPHONE STOPPED: {Name}: {failure}");
                });
                if (!Reopens || !AwaitReopened(sampleRate, channelCount)) return;
                _capturing = true;
                mainThread.Post(() =>
                {
                    Problem = null;
                    log($"Microphone: {Name} is back");
                });
            }
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Hands on buffers until capture is stopped (null) or the source fails (why); the source is closed either way.</summary>
    private string? Capture(ISampleReceiver receiver, int sampleRate, int channelCount, Stopwatch clock)
    {
        string? failure = null;
        try
        {
            while (!_stop)
            {
                var buffer = new float[BufferSamples];
                if (!Read(buffer))
                {
                    Thread.Sleep(3);
                    continue;
                }
                receiver.OnSampleBuffer(buffer, sampleRate, channelCount, clock.ElapsedTicks);
                Interlocked.Increment(ref _handed);
            }
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }
        try
        {
            Close();
        }
        catch (Exception ex)
        {
            failure ??= ex.Message;
        }
        return failure;
    }

    /// <summary>Tries the lost source again now and then until it opens (true) or capture is stopped (false).</summary>
    private bool AwaitReopened(int sampleRate, int channelCount)
    {
        var since = Stopwatch.StartNew();
        while (!_stop)
        {
            if (since.Elapsed >= ReopenEvery)
            {
                if (Open(sampleRate, channelCount) is null) return true;
                since.Restart();
            }
            Thread.Sleep(20);
        }
        return false;
    }
}
