using Lumawisp.Shell;

namespace Lumawisp.Talking;

/// <summary>The talking characters' components of a scene: <c>Scene.App.TalkingManager</c>.</summary>
public static class TalkingServices
{
    extension(AppServices app)
    {
        public AudioRecorder AudioRecorder => app.Get<AudioRecorder>();
        public TalkingManager TalkingManager => app.Get<TalkingManager>();
    }
}
