using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Desktop;

/// <summary>The program's icon, drawn in code: a white sparkle over a coral tile, the app's accent.</summary>
public static class AppIcon
{
    public const int Size = 256;

    public static Texture2D Draw()
    {
        var canvas = new RgbaCanvas(Size, Size);
        canvas.Fill(Shapes.RoundedRect(8, 8, Size - 16, Size - 16, 56), Color.FromHex("#FF6B5B"));
        var centre = new Vector2(Size * 0.46f, Size * 0.54f);
        canvas.Fill(Shapes.Polygon(Shapes.StarPoints(centre, 86, 22, 4)), Color.White);
        canvas.Fill(Shapes.Polygon(Shapes.StarPoints(new Vector2(Size * 0.74f, Size * 0.26f), 34, 9, 4)), Color.White);
        canvas.Fill(Shapes.Circle(new Vector2(Size * 0.76f, Size * 0.74f), 12), Color.White);
        return canvas.ToTexture();
    }
}
