namespace Lumawisp.Engine;

public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>Size of the screen the scene is drawn on, in pixels.</summary>
public readonly record struct ScreenInfo(int Width, int Height)
{
    /// <summary>
    /// The largest 9:16 rectangle centred on the screen, in pixels from the bottom-left: what a
    /// photo is taken of and shown in, so that photos have one shape in any window.
    /// </summary>
    public (int X, int Y, int Width, int Height) PhotoColumn
    {
        get
        {
            var w = Width;
            var h = (int)MathF.Round(w * 16f / 9f);
            if (h > Height)
            {
                h = Height;
                w = (int)MathF.Round(h * 9f / 16f);
            }
            w = Math.Max(w, 1);
            h = Math.Max(h, 1);
            return ((Width - w) / 2, (Height - h) / 2, w, h);
        }
    }
}
