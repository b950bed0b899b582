using Lumawisp.Platform;
using Lumawisp.Talking;

namespace Lumawisp.Tests.Support;

/// <summary>A microphone whose buffers the test hands over by hand, on the test's own thread.</summary>
public sealed class TestMicrophone : IMicrophone, IMicrophoneDevice
{
    private readonly bool _present;

    public TestMicrophone(bool present = true, string name = "Test microphone")
    {
        _present = present;
        Name = name;
    }

    public IReadOnlyList<IMicrophoneDevice> Devices => _present ? [this] : [];
    public string NoDeviceReason => "the test has none";
    public string Name { get; }
    public ISampleReceiver? Receiver { get; private set; }
    public bool IsRecording { get; private set; }
    public string? Problem { get; private set; }
    public List<string> Calls { get; } = [];

    /// <summary>Whether a start may begin capture (the permission, as the platform sees it).</summary>
    public Func<bool> Permitted { get; set; } = () => true;

    public bool StartRecording(int sampleRate, int channelCount, ISampleReceiver receiver)
    {
        Calls.Add($"start {sampleRate} {channelCount}");
        if (!Permitted())
        {
            Problem = "the microphone permission is not granted";
            return false;
        }
        Receiver = receiver;
        IsRecording = true;
        Problem = null;
        return true;
    }

    public void StopRecording()
    {
        Calls.Add("stop");
        IsRecording = false;
    }

    /// <summary>Delivers one buffer as the capture thread would; nothing while not recording.</summary>
    public void Deliver(float[] samples)
    {
        if (IsRecording) Receiver?.OnSampleBuffer(samples, 44100, 1, 0);
    }
}

/// <summary>The video recorder's side of the hand-over: keeps every buffer, or fails as a full disk would.</summary>
public sealed class RecordingSamples : Lumawisp.Engine.Component, ISampleRecorder
{
    public List<float[]> Committed { get; } = [];
    public bool Fail { get; set; }

    public bool IsRecording() => true;

    public void CommitSamples(float[] sampleBuffer)
    {
        if (Fail) throw new IOException("disk full");
        Committed.Add(sampleBuffer);
    }
}
