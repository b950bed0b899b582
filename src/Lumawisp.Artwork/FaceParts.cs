using System.Numerics;
using Lumawisp.Artwork.Raster;

namespace Lumawisp.Artwork;

/// <summary>The moving parts of a character's face, each its own small texture at the body's scale.</summary>
internal static class FaceParts
{
    /// <summary>Paints two eye whites on the body and returns their pupils, resting at the whites' centres.</summary>
    public static StickerPart[] Eyes(StickerPainter body, Vector2 left, Vector2 right, float whiteRadius, float pupilRadius)
    {
        body.EyeWhite(left, whiteRadius);
        body.EyeWhite(right, whiteRadius);
        return [Pupil(body, "pupil.left", left, pupilRadius), Pupil(body, "pupil.right", right, pupilRadius)];
    }

    /// <summary>How far a pupil can travel before it touches the edge of its eye white, in units.</summary>
    public static float Reach(StickerPainter body, float whiteRadius, float pupilRadius) =>
        body.ToUnits(whiteRadius - pupilRadius - 4f);

    /// <summary>A dark pupil with a catch-light, centred on <paramref name="centre"/> of the body.</summary>
    public static StickerPart Pupil(StickerPainter body, string name, Vector2 centre, float radius)
    {
        var size = (int)MathF.Ceiling(radius * 2f + 4f);
        var canvas = new RgbaCanvas(size, size);
        var c = new Vector2(size / 2f);
        canvas.Fill(Shapes.Circle(c, radius), Ink.Line);
        canvas.Fill(Shapes.Circle(c + new Vector2(-0.32f, -0.34f) * radius, radius * 0.32f), Ink.Paper);
        return new StickerPart(name, canvas.ToTexture(), body.ToLocal(centre), body.PixelsPerUnit);
    }

    /// <summary>
    /// An open mouth <paramref name="width"/> × <paramref name="height"/> pixels: a dark rounded shape with a tongue,
    /// which still reads as a closed mouth when the app squashes it flat.
    /// </summary>
    public static StickerPart Mouth(StickerPainter body, Vector2 centre, float width, float height)
    {
        const float margin = 7f;
        const float outline = 5f;
        var canvas = new RgbaCanvas((int)MathF.Ceiling(width + margin * 2), (int)MathF.Ceiling(height + margin * 2));
        var left = margin;
        var right = margin + width;
        var top = margin;
        // A cubic from corner to corner dips to 3/4 of its controls' depth.
        var shape = new PathBuilder()
            .MoveTo(left, top)
            .QuadTo(new Vector2(margin + width / 2f, top + height * 0.22f), new Vector2(right, top))
            .CubicTo(new Vector2(right, top + height * 1.33f), new Vector2(left, top + height * 1.33f), new Vector2(left, top))
            .Build();
        canvas.Fill(Stroker.Outline(shape, outline * 2f), Ink.Line);
        canvas.Fill(shape, Ink.MouthInside);
        canvas.ClipTo(shape);
        canvas.Fill(Shapes.Ellipse(new Vector2(margin + width * 0.56f, top + height * 1.02f), width * 0.3f, height * 0.38f), Ink.Tongue);
        canvas.ResetClip();
        return new StickerPart("mouth", canvas.ToTexture(), body.ToLocal(centre), body.PixelsPerUnit);
    }
}
