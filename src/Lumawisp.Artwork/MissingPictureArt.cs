using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Artwork;

/// <summary>
/// The stand-in for a custom sticker whose picture is gone: a pale card in a dashed frame with a
/// crossed-out picture sign, drawn in the sticker's proportions so that it fills the sticker's place.
/// </summary>
public static class MissingPictureArt
{
    public const int LongerSide = 256;

    /// <summary>Stickers thinner than this still get a card the sign fits on.</summary>
    private const float MaxAspect = 8f;

    private static readonly Color Paper = new(1f, 1f, 1f, 0.94f);
    private static readonly Color Frame = Ink.Line.WithAlpha(0.8f);
    private static readonly Color Sign = Color.FromHex("#8E89A6");

    public static Texture2D Draw(Vector2 stickerSize)
    {
        var (canvas, card, line) = Card(stickerSize);
        canvas.Fill(card, Paper);
        Dashes(canvas, card.Contours[0], line, line * 2.4f, line * 1.6f);
        PictureSign(canvas, new Vector2(canvas.Width / 2f, canvas.Height / 2f), Math.Min(canvas.Width, canvas.Height) * 0.52f);
        return canvas.ToTexture();
    }

    /// <summary>The card's shape alone, in white: the selection marker tints it.</summary>
    public static Texture2D Silhouette(Vector2 stickerSize)
    {
        var (canvas, card, _) = Card(stickerSize);
        canvas.Fill(card, Color.White);
        return canvas.ToTexture();
    }

    private static (RgbaCanvas Canvas, Path2D Card, float Line) Card(Vector2 stickerSize)
    {
        var (w, h) = PixelSize(stickerSize);
        var shorter = (float)Math.Min(w, h);
        var line = MathF.Max(3f, shorter * 0.035f);
        return (new RgbaCanvas(w, h), Shapes.RoundedRect(line / 2, line / 2, w - line, h - line, shorter * 0.14f), line);
    }

    /// <summary>The texture's size: longer side 256, the sticker's proportions within 1:8.</summary>
    public static (int Width, int Height) PixelSize(Vector2 stickerSize)
    {
        var aspect = stickerSize.X / stickerSize.Y;
        if (!float.IsFinite(aspect) || aspect <= 0) aspect = 1;
        aspect = Math.Clamp(aspect, 1 / MaxAspect, MaxAspect);
        return aspect >= 1
            ? (LongerSide, (int)MathF.Round(LongerSide / aspect))
            : ((int)MathF.Round(LongerSide * aspect), LongerSide);
    }

    /// <summary>A landscape in a frame, struck through.</summary>
    private static void PictureSign(RgbaCanvas canvas, Vector2 centre, float size)
    {
        var stroke = size * 0.075f;
        var half = new Vector2(size / 2, size * 0.39f);
        var frame = Shapes.RoundedRect(centre.X - half.X, centre.Y - half.Y, half.X * 2, half.Y * 2, size * 0.08f);
        canvas.Fill(Stroker.Outline(frame, stroke), Sign);
        var inner = half - new Vector2(stroke, stroke);
        var bottom = centre.Y + inner.Y;
        canvas.ClipTo(frame);
        canvas.Fill(Shapes.Polygon(
        [
            new(centre.X - inner.X, bottom), new(centre.X - inner.X * 0.35f, centre.Y - inner.Y * 0.2f),
            new(centre.X + inner.X * 0.05f, centre.Y + inner.Y * 0.35f), new(centre.X + inner.X * 0.4f, centre.Y),
            new(centre.X + inner.X, centre.Y + inner.Y * 0.6f), new(centre.X + inner.X, bottom),
        ]), Sign);
        canvas.ResetClip();
        canvas.Fill(Shapes.Circle(centre + new Vector2(inner.X * 0.5f, -inner.Y * 0.45f), size * 0.08f), Sign);
        Vector2[] slash = [centre - new Vector2(size * 0.56f, size * 0.5f), centre + new Vector2(size * 0.56f, size * 0.5f)];
        canvas.Stroke(slash, stroke * 2.6f, Paper);
        canvas.Stroke(slash, stroke * 1.2f, Ink.Coral);
    }

    /// <summary>Dashes along a closed outline, spaced evenly all round it.</summary>
    private static void Dashes(RgbaCanvas canvas, Vector2[] outline, float width, float dash, float gap)
    {
        var lengths = new float[outline.Length + 1];
        for (var i = 0; i < outline.Length; i++) lengths[i + 1] = lengths[i] + Vector2.Distance(outline[i], outline[(i + 1) % outline.Length]);
        var perimeter = lengths[^1];
        var count = Math.Max(1, (int)MathF.Round(perimeter / (dash + gap)));
        var period = perimeter / count;
        var on = period * dash / (dash + gap);
        // One fill for all of them: each fill walks the whole canvas.
        var dashes = Enumerable.Range(0, count).Select(k => Stroker.Polyline(Along(outline, lengths, k * period, k * period + on), width));
        canvas.Fill(Path2D.Combine([.. dashes]), Frame);
    }

    /// <summary>The points of the outline between two distances from its start.</summary>
    private static List<Vector2> Along(Vector2[] outline, float[] lengths, float from, float to)
    {
        var points = new List<Vector2> { At(outline, lengths, from) };
        for (var i = 1; i < lengths.Length - 1; i++)
        {
            if (lengths[i] > from && lengths[i] < to) points.Add(outline[i]);
        }
        points.Add(At(outline, lengths, to));
        return points;
    }

    private static Vector2 At(Vector2[] outline, float[] lengths, float distance)
    {
        var i = Array.BinarySearch(lengths, distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, outline.Length - 1);
        var span = lengths[i + 1] - lengths[i];
        var t = span > 0 ? (distance - lengths[i]) / span : 0;
        return Vector2.Lerp(outline[i], outline[(i + 1) % outline.Length], t);
    }
}
