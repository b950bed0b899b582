using Lumawisp.Shell;

namespace Lumawisp.Pictures;

/// <summary>The pictures' component of a scene: <c>Scene.App.TextureTools</c>.</summary>
public static class PictureServices
{
    extension(AppServices app)
    {
        public TextureTools TextureTools => app.Get<TextureTools>();
    }
}
