using Lumawisp.Shell;

namespace Lumawisp.Targets;

/// <summary>The targets' components of a scene, and what the targets ask of the rest of the app: <c>Scene.App.TargetManager</c>.</summary>
public static class TargetServices
{
    extension(AppServices app)
    {
        public TargetManager TargetManager => app.Get<TargetManager>();
        public ITargetListScreens TargetListScreens => app.Get<ITargetListScreens>();
        public ITargetExport TargetExport => app.Get<ITargetExport>();
        public ITrackingListener TrackingListener => app.Get<ITrackingListener>();
    }
}
