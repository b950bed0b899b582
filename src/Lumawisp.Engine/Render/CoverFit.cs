namespace Lumawisp.Engine;

/// <summary>
/// A picture scaled to cover a screen, keeping its aspect and cropped evenly at the edges: how the
/// camera picture is shown, so every mapping between picture and screen pixels goes through this.
/// </summary>
public readonly record struct CoverFit(double Scale, double OffsetX, double OffsetY)
{
    public static CoverFit Of(int pictureWidth, int pictureHeight, int screenWidth, int screenHeight)
    {
        var s = Math.Max((double)screenWidth / pictureWidth, (double)screenHeight / pictureHeight);
        return new CoverFit(s, (screenWidth - pictureWidth * s) / 2, (screenHeight - pictureHeight * s) / 2);
    }

    /// <summary>A picture pixel (top-left origin) on the screen (top-left origin).</summary>
    public (double X, double Y) ToScreen(double x, double y) => (x * Scale + OffsetX, y * Scale + OffsetY);

    /// <summary>A screen pixel (top-left origin) in the picture (top-left origin).</summary>
    public (double X, double Y) ToPicture(double x, double y) => ((x - OffsetX) / Scale, (y - OffsetY) / Scale);
}
