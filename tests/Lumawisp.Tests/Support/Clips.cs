using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Tests.Support;

public static class Clips
{
    /// <summary>Gives the sound effects clips of known lengths (the tick 0.1 s, the others 0.5 s).</summary>
    public static SoundEffects Install(TestScene t)
    {
        var sounds = t.App.SoundEffects;
        sounds.tick = new AudioClip("tick", new float[4410], 44100);
        sounds.cam = new AudioClip("cam", new float[22050], 44100);
        sounds.like = new AudioClip("like", new float[22050], 44100);
        sounds.trash = new AudioClip("trash", new float[22050], 44100);
        sounds.unfavorite = new AudioClip("unfavorite", new float[22050], 44100);
        return sounds;
    }
}
