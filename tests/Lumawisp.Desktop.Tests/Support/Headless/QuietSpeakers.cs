using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>Speakers that keep what was played instead of sounding it.</summary>
public sealed class QuietSpeakers : IAudioDevice
{
    public List<string> Played { get; } = [];

    public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
}
