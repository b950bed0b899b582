using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork;

/// <summary>
/// Paints one sticker body in pixel coordinates (x right, y down) in the set's style: flat colours with a dark
/// outline, finished with a white paper border and a soft shadow.
/// </summary>
internal sealed class StickerPainter
{
    /// <summary>Outline visible outside each shape, in pixels of a 512-pixel body.</summary>
    public const float OutlineWidth = 7f;

    /// <summary>The paper border; the art keeps a margin of about 26 pixels for it and the shadow.</summary>
    public const float BorderWidth = 13f;

    public StickerPainter(int width, int height)
    {
        Canvas = new RgbaCanvas(width, height);
        PixelsPerUnit = Math.Max(width, height) / StickerDesign.LongerSide;
    }

    public RgbaCanvas Canvas { get; }
    public float PixelsPerUnit { get; }

    /// <summary>A filled shape with the dark outline around it; several clockwise pieces merge into one silhouette.</summary>
    public void Shape(Path2D path, Color fill, float outline = OutlineWidth)
    {
        Canvas.Fill(Stroker.Outline(path, outline * 2f), Ink.Line);
        Canvas.Fill(path, fill);
    }

    /// <summary>An outlined shape lit from the upper left: a darker crescent along its lower right.</summary>
    public void Shaded(Path2D path, Color fill, float depth = 16f)
    {
        Shape(path, Darker(fill));
        Inside(path, () => Flat(path.Translated(new Vector2(-depth, -depth)), fill));
    }

    public static Color Darker(Color c) => new(c.R * 0.86f, c.G * 0.84f, c.B * 0.9f, c.A);

    /// <summary>A filled shape without outline: shading, shine and markings.</summary>
    public void Flat(Path2D path, Color fill) => Canvas.Fill(path, fill);

    /// <summary>A round-ended line, dark by default.</summary>
    public void Line(IReadOnlyList<Vector2> points, float width, Color? color = null) => Canvas.Stroke(points, width, color ?? Ink.Line);

    /// <summary>Paints with <paramref name="draw"/> only inside <paramref name="clip"/>, e.g. shading that must not spill.</summary>
    public void Inside(Path2D clip, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Canvas.ClipTo(clip);
        draw();
        Canvas.ResetClip();
    }

    /// <summary>An eye white with the dark outline; its pupil is a separate part.</summary>
    public void EyeWhite(Vector2 centre, float radius) => Shape(Shapes.Circle(centre, radius), Ink.EyeWhite, OutlineWidth * 0.8f);

    public void Cheek(Vector2 centre, float radiusX, float radiusY) => Flat(Shapes.Ellipse(centre, radiusX, radiusY), Ink.Blush);

    /// <summary>A pixel position as sticker-local units: origin at the centre, y up.</summary>
    public Vector2 ToLocal(Vector2 pixel) => new((pixel.X - Canvas.Width / 2f) / PixelsPerUnit, (Canvas.Height / 2f - pixel.Y) / PixelsPerUnit);

    public float ToUnits(float pixels) => pixels / PixelsPerUnit;

    public StickerPart Finish(string name)
    {
        var finished = StickerBorder.Apply(Canvas, BorderWidth, Ink.Paper, new Vector2(0f, 5f), 4, Ink.Shadow);
        return new StickerPart(name, finished.ToTexture(), Vector2.Zero, PixelsPerUnit);
    }
}
