namespace Lumawisp.Engine;

/// <summary>
/// Plays clips once at a volume. It counts as playing for the clip's length in scene time, so the
/// same rules hold with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private double _playingUntil = double.NegativeInfinity;

    public float Volume { get; set; } = 1f;
    public AudioClip? LastClip { get; private set; }

    public bool IsPlaying => Scene.Time.TimeExact < _playingUntil;

    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        LastClip = clip;
        _playingUntil = Math.Max(_playingUntil, Scene.Time.TimeExact + clip.Duration);
        Scene.Services.TryGet<IAudioDevice>()?.Play(clip, Volume);
    }

    public override void DumpState(IDictionary<string, object?> state)
    {
        state["volume"] = Volume;
        state["lastClip"] = LastClip?.Name;
    }
}
