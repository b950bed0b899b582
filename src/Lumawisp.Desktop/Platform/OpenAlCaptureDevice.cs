using Lumawisp.Engine;

namespace Lumawisp.Desktop.Platform;

/// <summary>A microphone captured through OpenAL Soft as 32-bit float samples.</summary>
public sealed class OpenAlCaptureDevice(string name, string? deviceName, Func<bool> permitted, MainThreadQueue mainThread, Action<string> log)
    : CaptureDevice(name, permitted, mainThread, log)
{
    private IntPtr _device;

    /// <summary>Opens and closes the device once: null when it can capture, else why not.</summary>
    public static string? Probe(string deviceName)
    {
        var device = OpenAl.CaptureOpenDevice(deviceName, 44100, OpenAl.FormatMonoFloat32, 11025);
        if (device == IntPtr.Zero) return $"it could not be opened (OpenAL error 0x{OpenAl.GetError(IntPtr.Zero):X})";
        OpenAl.CaptureCloseDevice(device);
        return null;
    }

    protected override string? Open(int sampleRate, int channelCount)
    {
        if (channelCount != 1) return "only one channel can be captured";
        // Room for a quarter of a second, so a slow frame loses nothing.
        _device = OpenAl.CaptureOpenDevice(deviceName, (uint)sampleRate, OpenAl.FormatMonoFloat32, sampleRate / 4);
        if (_device == IntPtr.Zero) return $"the capture device could not be opened (OpenAL error 0x{OpenAl.GetError(IntPtr.Zero):X})";
        OpenAl.CaptureStart(_device);
        return null;
    }

    protected override bool Read(float[] buffer)
    {
        OpenAl.GetIntegerv(_device, OpenAl.CaptureSamples, 1, out var available);
        var error = OpenAl.GetError(_device);
        if (error != 0) throw new IOException($"the capture device failed (OpenAL error 0x{error:X})");
        if (available < buffer.Length) return false;
        OpenAl.CaptureSamplesInto(_device, buffer, buffer.Length);
        return true;
    }

    protected override void Close()
    {
        if (_device == IntPtr.Zero) return;
        OpenAl.CaptureStop(_device);
        OpenAl.CaptureCloseDevice(_device);
        _device = IntPtr.Zero;
    }
}
