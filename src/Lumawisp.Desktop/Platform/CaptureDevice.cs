using System.Diagnostics;
using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// A microphone whose buffers come from a loop on its own thread. The permission is the operating
/// system's: without it capture does not start, as on a phone. A source that fails while running
/// stops, and says why on the main thread.
/// </summary>
public abstract class CaptureDevice(string name, Func<bool> permitted, MainThreadQueue mainThread, Action<string> log) : IMicrophoneDevice
{
    /// <summary>Samples in every buffer handed to the receiver.</summary>
    public const int BufferSamples = 1024;

    private Thread? _thread;
    private volatile bool _stop;
    private volatile bool _running;
    private long _handed;

    public string Name { get; } = name;
    public string? Problem { get; private set; }
    public bool IsRecording => _running;

    /// <summary>Buffers the receiver has taken since capture started.</summary>
    protected long BuffersHanded => Interlocked.Read(ref _handed);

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
        _thread = new Thread(() => Loop(receiver, sampleRate, channelCount)) { IsBackground = true, Name = "Microphone capture" };
        _thread.Start();
        return true;
    }

    public void StopRecording()
    {
        _stop = true;
        _thread?.Join();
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
        finally
        {
            try
            {
                Close();
            }
            catch (Exception ex)
            {
                failure ??= ex.Message;
            }
            _running = false;
        }
        if (failure != null)
        {
            mainThread.Post(() =>
            {
                Problem = failure;
                log($"MICROPHONE STOPPED: {Name}: {failure}");
            });
        }
    }
}
