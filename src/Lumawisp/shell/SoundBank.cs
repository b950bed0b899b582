using Lumawisp.Engine;
using Lumawisp.Files;
using Lumawisp.Platform;

namespace Lumawisp.Shell;

/// <summary>The sound effects node, with its clips read from the app's assets.</summary>
public static class SoundBank
{
    /// <summary>The short interface sounds are a few hundred kilobytes; anything far larger is no sound of ours.</summary>
    public const long MaxSoundBytes = 16L * 1024 * 1024;

    public static SoundEffects Build(Lumawisp.Engine.Scene scene, Node parent)
    {
        var node = scene.CreateNode("SoundEffects", parent);
        node.AddComponent<AudioSource>();
        var assets = scene.Services.TryGet<AppAssets>();
        AudioClip? Load(string name)
        {
            if (assets == null) return null;
            var path = assets.Sound(name);
            try
            {
                return AudioClip.FromWav(name, SafeFile.ReadAllBytes(path, MaxSoundBytes, assets.Root));
            }
            catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
            {
                scene.Log.Write($"SOUND NOT LOADED: {path}: {ex.Message}");
                return null;
            }
        }
        return node.AddComponent(new SoundEffects
        {
            tick = Load("tick"),
            cam = Load("cam"),
            unfavorite = Load("unfavorite"),
            like = Load("like"),
            trash = Load("trash"),
        });
    }
}
