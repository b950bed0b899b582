using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>The draw screen's components of a scene: <c>Scene.App.SectionDraw</c>.</summary>
public static class DrawingServices
{
    extension(AppServices app)
    {
        public LayerMenu LayerMenu => app.Get<LayerMenu>();
        public SectionDraw SectionDraw => app.Get<SectionDraw>();
    }
}
