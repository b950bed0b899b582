using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop.Platform;

/// <summary>Plays clips through Raylib's audio; without a sound device it stays silent.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Longest the program's end waits for the sound device to close.</summary>
    private static readonly TimeSpan ClosePatience = TimeSpan.FromSeconds(3);

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> _log;

    public RaylibAudioDevice(Action<string> log)
    {
        _log = log;
        if (HasSoundOutput())
        {
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }
        if (!IsReady) log("No audio device: sound effects are off.");
    }

    /// <summary>A sound card or a sound server; without either, opening audio only fills the terminal with errors.</summary>
    private static bool HasSoundOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Join(runtime, "pulse", "native")) || File.Exists(Path.Join(runtime, "pipewire-0")));
    }

    public bool IsReady { get; }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip.Samples.Length == 0) return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (!IsReady) return;
        // Closing waits for miniaudio's own thread, which never returns once its sound server has
        // died (a PulseAudio restarted while the program ran): the program ends without it.
        var closing = new Thread(Raylib.CloseAudioDevice) { IsBackground = true, Name = "Closing the sound device" };
        closing.Start();
        if (!closing.Join(ClosePatience)) _log("The sound device did not close (its sound server has gone); ending without it.");
    }
}
