using Lumawisp.Engine;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// A microphone captured through OpenAL Soft as 32-bit float samples. One that is lost (unplugged,
/// its sound server stopped) is opened again when it comes back.
/// </summary>
public sealed class OpenAlCaptureDevice(string name, string? deviceName, Func<bool> permitted, MainThreadQueue mainThread, Action<string> log)
    : CaptureDevice(name, permitted, mainThread, log)
{
    private IntPtr _device;
    private bool _lost;

    protected override bool Reopens => true;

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
        _lost = false;
        OpenAl.CaptureStart(_device);
        return null;
    }

    protected override bool Read(float[] buffer)
    {
        OpenAl.GetIntegerv(_device, OpenAl.CaptureSamples, 1, out var available);
        var error = OpenAl.GetError(_device);
        if (error != 0) throw new IOException($"the capture device failed (OpenAL error 0x{error:X})");
        // A lost device reports no error and keeps its last count: only this says it is gone.
        OpenAl.GetIntegerv(_device, OpenAl.Connected, 1, out var connected);
        if (OpenAl.GetError(_device) == 0 && connected == 0)
        {
            _lost = true;
            throw new IOException("the device is gone (unplugged, or its sound server stopped)");
        }
        if (available < buffer.Length) return false;
        OpenAl.CaptureSamplesInto(_device, buffer, buffer.Length);
        return true;
    }

    protected override void Close()
    {
        if (_device == IntPtr.Zero) return;
        if (_lost)
        {
            // OpenAL Soft 1.19 waits for ever stopping or closing a device whose PulseAudio server
            // died: the handle is left behind, a few bytes, rather than the program hanging.
            _device = IntPtr.Zero;
            return;
        }
        OpenAl.CaptureStop(_device);
        OpenAl.CaptureCloseDevice(_device);
        _device = IntPtr.Zero;
    }
}
