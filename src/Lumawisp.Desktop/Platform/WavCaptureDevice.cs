using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Platform;

/// <summary>
/// A WAV file played as the microphone, looping: for demos and tests. It plays at the speed of the
/// host's clock, made when capture starts: the system's timer in a window, the frames' time without one.
/// </summary>
public sealed class WavCaptureDevice(string path, float[] samples, Func<bool> permitted, Func<IRecordingClock> clocks, MainThreadQueue mainThread, Action<string> log)
    : CaptureDevice("WAV file " + Path.GetFileName(path), permitted, mainThread, log)
{
    private IRecordingClock? _clock;
    private long _delivered;
    private long _position;
    private int _sampleRate;

    /// <summary>Reads a 16- or 8-bit PCM WAV file, resampled to 44100 Hz mono; a clear reason when it cannot.</summary>
    public static float[] Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Lumawisp.Files.SafeFile.ReadAllBytes(path, 512L << 20);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Lumawisp.Files.UnreadableFileException)
        {
            throw new UsageException($"--mic wav: cannot read '{path}': {Lumawisp.Files.FileErrors.Reason(ex)}");
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromWav(Path.GetFileName(path), bytes);
        }
        catch (FormatException ex)
        {
            throw new UsageException($"--mic wav: {ex.Message}");
        }
        if (clip.Samples.Length == 0) throw new UsageException($"--mic wav: '{path}' holds no sound");
        // Played at 44100 Hz it is held in memory whole: a low rate would make a small file enormous.
        if ((long)clip.Samples.Length * 44100 / clip.SampleRate > MaxSamples)
            throw new UsageException($"--mic wav: '{path}' is too long to play as the microphone (over {MaxSamples / 44100 / 60} minutes at 44100 Hz)");
        return Resample(clip.Samples, clip.SampleRate, 44100);
    }

    /// <summary>About 100 minutes at 44100 Hz (a gigabyte of samples): the longest sound played.</summary>
    public const int MaxSamples = 1 << 28;

    private static float[] Resample(float[] samples, int from, int to)
    {
        if (from == to) return samples;
        var result = new float[(int)((long)samples.Length * to / from)];
        for (var i = 0; i < result.Length; i++)
        {
            var x = (double)i * from / to;
            var j = (int)x;
            var f = (float)(x - j);
            var a = samples[Math.Min(j, samples.Length - 1)];
            var b = samples[Math.Min(j + 1, samples.Length - 1)];
            result[i] = a + (b - a) * f;
        }
        return result;
    }

    protected override string? Open(int sampleRate, int channelCount)
    {
        _sampleRate = sampleRate;
        _delivered = 0;
        _clock = clocks();
        return channelCount == 1 ? null : "only one channel can be captured";
    }

    /// <summary>
    /// Whether every buffer due by the clock has reached the receiver: a host that advances the clock
    /// itself waits for this before its next frame, so the sound keeps in step with the frames.
    /// </summary>
    public bool CaughtUp => !IsRecording || _clock is not { } clock || BuffersHanded >= BuffersDue(clock.Timestamp);

    private long BuffersDue(long nanoseconds) => (long)((Int128)nanoseconds * _sampleRate / 1_000_000_000 / BufferSamples);

    /// <summary>A buffer once the clock has passed its end, so the file plays at its own speed.</summary>
    protected override bool Read(float[] buffer)
    {
        if ((Int128)(_delivered + buffer.Length) * 1_000_000_000 > (Int128)_clock!.Timestamp * _sampleRate) return false;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = samples[_position];
            _position = (_position + 1) % samples.Length;
        }
        _delivered += buffer.Length;
        return true;
    }

    protected override void Close()
    {
    }
}
