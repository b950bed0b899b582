/*
 * Plays the interface sounds through the one AudioSource on its node; the named methods pass their
 * clip to PlayAudioClip, while ScrollSound plays the tick by its own rule.
 */
using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>The short interface sounds; one plays at a time, and a request while one plays is dropped.</summary>
public sealed class SoundEffects : Singleton<SoundEffects>
{
    public AudioClip? tick;
    public AudioClip? cam;
    public AudioClip? unfavorite;
    public AudioClip? like;
    public AudioClip? trash;
    private AudioSource? audioSource;

    protected override void Start() => audioSource = Node.GetComponent<AudioSource>();

    public void PlayAudioClip(AudioClip? clip)
    {
        // Looked up here too, so a sound asked for before Start has run can still play. A clip
        // that failed to load is null and stays silent.
        audioSource ??= Node.GetComponent<AudioSource>();
        if (audioSource == null || clip == null || audioSource.IsPlaying) return;
        audioSource.Volume = 0.5f;
        audioSource.PlayOneShot(clip);
    }

    public void TickSound() => PlayAudioClip(tick);

    public void CamSound() => PlayAudioClip(cam);

    public void UnfavoriteSound() => PlayAudioClip(unfavorite);

    public void TrashSound() => PlayAudioClip(trash);

    public void LikeSound() => PlayAudioClip(like);

    public void ScrollSound()
    {
        audioSource ??= Node.GetComponent<AudioSource>();
        // Does not check IsPlaying, so quick scroll ticks are not dropped; the volume is set on
        // each play because PlayAudioClip uses the same source at 0.5.
        if (audioSource == null || tick == null) return;
        audioSource.Volume = 0.25f;
        audioSource.PlayOneShot(tick);
    }
}
