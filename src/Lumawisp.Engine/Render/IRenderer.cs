namespace Lumawisp.Engine;

public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>Size of the screen the scene is drawn on, in pixels.</summary>
public readonly record struct ScreenInfo(int Width, int Height);
