namespace Lumawisp.Engine;

/// <summary>A short sound: mono samples −1..1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Duration => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;

    /// <summary>Reads a 16-bit or 8-bit PCM WAV file (the first channel).</summary>
    public static AudioClip FromWav(string name, byte[] wav) => WavReader.Read(name, wav);
}

/// <summary>Where sounds go: the desktop's speakers, or nowhere.</summary>
public interface IAudioDevice
{
    void Play(AudioClip clip, float volume);
}
