using Lumawisp.Shell;

namespace Lumawisp.Targets.Sharing;

/// <summary>The sharing's component of a scene: <c>Scene.App.TargetSharing</c>.</summary>
public static class SharingServices
{
    extension(AppServices app)
    {
        public TargetSharing TargetSharing => app.Get<TargetSharing>();
    }
}
