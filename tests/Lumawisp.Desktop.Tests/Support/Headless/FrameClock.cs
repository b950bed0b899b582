using Lumawisp.Engine;
using Lumawisp.Platform;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// A clock on the scene's frame time, from when it is made: without a window time passes a fixed
/// step a frame however fast frames are stepped, and recordings and a played microphone follow it.
/// </summary>
public sealed class SceneClock(Lumawisp.Engine.Scene scene) : IRecordingClock
{
    private readonly double _start = scene.Time.TimeExact;

    public long Timestamp => (long)Math.Round((scene.Time.TimeExact - _start) * 1e9);
}

/// <summary>Speakers that keep what was played instead of sounding it.</summary>
public sealed class QuietSpeakers : IAudioDevice
{
    public List<string> Played { get; } = [];

    public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
}
