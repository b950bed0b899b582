/*
 * Paints random, crayon-like pictures straight into a caller's OpenCV image, each call covering
 * what earlier calls left. Every random choice comes from the one Random given at construction, so
 * a fixed seed repeats a picture only while the calls, and the draws inside them, keep their order
 * and number. RandomShape picks among shapes drawn in place, Star and Scribble, taking its colours
 * from BrightColour. Background steps such as VerticalGradient belong first, since they paint over
 * whole rows, and Border last, so that no shape crosses it.
 */
using OpenCvSharp;

namespace Lumawisp.Tracking.Samples;

/// <summary>Drawing helpers for the sample pictures: gradients, stars, scribbles, and words, in a child's-drawing style.</summary>
internal sealed class SamplePainter
{
    private static readonly HersheyFonts[] Fonts = [HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex, HersheyFonts.HersheyComplex];

    public SamplePainter(Mat canvas, Random random)
    {
        // Held by reference and not disposed here: the caller owns the image and sees each stroke
        // at once.
        Canvas = canvas;
        Random = random;
    }

    public Mat Canvas { get; }

    public Random Random { get; }

    public int Width => Canvas.Cols;

    public int Height => Canvas.Rows;

    /// <summary>
    /// Takes red first but stores blue first, the channel order OpenCV draws in.
    /// </summary>
    public static Scalar Bgr(int r, int g, int b) => new(b, g, r);

    public Scalar BrightColour()
    {
        // A saturated hue, as from a box of crayons.
        using var hsv = new Mat(1, 1, MatType.CV_8UC3, new Scalar(Random.Next(180), 150 + Random.Next(106), 140 + Random.Next(116)));
        using var bgr = new Mat();
        Cv2.CvtColor(hsv, bgr, ColorConversionCodes.HSV2BGR);
        var v = bgr.At<Vec3b>(0, 0);
        return new Scalar(v.Item0, v.Item1, v.Item2);
    }

    /// <summary>Fills the canvas with a vertical gradient from top to bottom colour.</summary>
    public void VerticalGradient(Scalar top, Scalar bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Max avoids 0/0 on a canvas one row high; with 101 rows, row 50 gets t = 0.5.
            var t = y / (double)Math.Max(1, Height - 1);
            var c = new Scalar(Lerp(top.Val0, bottom.Val0, t), Lerp(top.Val1, bottom.Val1, t), Lerp(top.Val2, bottom.Val2, t));
            Cv2.Line(Canvas, new Point(0, y), new Point(Width - 1, y), c);
        }
    }

    /// <summary>A radial glow (sun, moon, lamp) blended over what is there.</summary>
    public void Glow(Point centre, int radius, Scalar colour)
    {
        // Radius 60 gives twelve discs, 60 down to 5, and the centre, under all of them, keeps
        // 0.82^12, about 9%, of its old colour. Below radius 12 the division yields 0, so Max
        // keeps the loop moving.
        for (var r = radius; r > 0; r -= Math.Max(1, radius / 12))
        {
            using var layer = Canvas.Clone();
            Cv2.Circle(layer, centre, r, colour, -1, LineTypes.AntiAlias);
            // The weights sum to 1, so pixels outside the disc, equal in both images, stay as they
            // were.
            Cv2.AddWeighted(layer, 0.18, Canvas, 0.82, 0, Canvas);
        }
    }

    public void Star(Point centre, int outer, Scalar colour, int points = 5, double turn = 0)
    {
        var inner = outer * 0.45;
        var poly = new Point[points * 2];
        for (var i = 0; i < poly.Length; i++)
        {
            // Angles are in radians; with y pointing down, subtracting a quarter turn puts the
            // first tip straight above the centre when turn is 0.
            var a = turn + (Math.PI * i / points) - (Math.PI / 2);
            var r = i % 2 == 0 ? outer : inner;
            poly[i] = new Point(centre.X + (int)(r * Math.Cos(a)), centre.Y + (int)(r * Math.Sin(a)));
        }

        Cv2.FillPoly(Canvas, [poly], colour, LineTypes.AntiAlias);
        Cv2.Polylines(Canvas, [poly], true, Scalar.Black, 2, LineTypes.AntiAlias);
    }

    /// <summary>A filled shape of a random kind with a dark outline, like a crayon drawing.</summary>
    public void RandomShape(Point centre, int size)
    {
        // Drawn before the kind is chosen, so every kind uses up the same first draws.
        var colour = BrightColour();
        switch (Random.Next(6))
        {
            case 0:
                Cv2.Circle(Canvas, centre, size, colour, -1, LineTypes.AntiAlias);
                Cv2.Circle(Canvas, centre, size, Scalar.Black, 2, LineTypes.AntiAlias);
                Cv2.Circle(Canvas, centre, size / 3, BrightColour(), -1, LineTypes.AntiAlias);
                break;
            case 1:
                var rect = new Rect(centre.X - size, centre.Y - (size * 2 / 3), size * 2, size * 4 / 3);
                Cv2.Rectangle(Canvas, rect, colour, -1);
                Cv2.Rectangle(Canvas, rect, Scalar.Black, 2);
                Cv2.Line(Canvas, rect.TopLeft, rect.BottomRight, BrightColour(), 3, LineTypes.AntiAlias);
                break;
            case 2:
                Point[] tri = [new(centre.X, centre.Y - size), new(centre.X + size, centre.Y + size), new(centre.X - size, centre.Y + (size * 3 / 4))];
                Cv2.FillPoly(Canvas, [tri], colour, LineTypes.AntiAlias);
                Cv2.Polylines(Canvas, [tri], true, Scalar.Black, 2, LineTypes.AntiAlias);
                break;
            case 3:
                // Five to seven points, turned by less than one radian.
                Star(centre, size, colour, 5 + Random.Next(3), Random.NextDouble());
                break;
            case 4:
                Cv2.Ellipse(Canvas, centre, new Size(size, size / 2), Random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
                Cv2.Ellipse(Canvas, centre, new Size(size, size / 2), Random.Next(180), 0, 360, Scalar.Black, 2, LineTypes.AntiAlias);
                break;
            default:
                Scribble(centre, size, colour);
                break;
        }
    }

    /// <summary>A wobbly hand-drawn line.</summary>
    public void Scribble(Point centre, int size, Scalar colour)
    {
        var points = new Point[8];
        for (var i = 0; i < points.Length; i++)
        {
            // Multiplying before dividing keeps the steps even: size 40 runs from 40 left of the
            // centre to 30 right. The + 1 makes the lower limit reachable, as Next excludes its
            // upper bound.
            points[i] = new Point(centre.X - size + (i * size / 4), centre.Y + Random.Next(-size / 2, (size / 2) + 1));
        }

        Cv2.Polylines(Canvas, [points], false, colour, 4, LineTypes.AntiAlias);
    }

    /// <summary>A word of made-up letters, the text-like marks a poster has.</summary>
    public void Word(Point at, double scale, Scalar colour, string? text = null)
    {
        const string letters = "ABCDEFGHJKLMNPRSTUWXYZ0123456789";
        // Three to seven characters; a given text skips these draws, which shifts all later random
        // choices.
        text ??= new string([.. Enumerable.Range(0, 3 + Random.Next(5)).Select(_ => letters[Random.Next(letters.Length)])]);
        var font = Fonts[Random.Next(Fonts.Length)];
        // The thicker black pass goes first and shows around the second as an outline: at scale 2,
        // 10 px under 5.
        Cv2.PutText(Canvas, text, at, font, scale, Scalar.Black, (int)Math.Max(3, scale * 5), LineTypes.AntiAlias);
        Cv2.PutText(Canvas, text, at, font, scale, colour, (int)Math.Max(1, scale * 2.5), LineTypes.AntiAlias);
    }

    /// <summary>
    /// Margin 20 on a width of 100 gives x from 20 to 79; where the margins leave no room, the
    /// coordinate is the margin itself.
    /// </summary>
    public Point RandomPoint(int margin = 0) => new(margin + Random.Next(Math.Max(1, Width - (2 * margin))), margin + Random.Next(Math.Max(1, Height - (2 * margin))));

    /// <summary>A frame around the picture, so its outline is easy to find.</summary>
    public void Border(Scalar colour, int thickness)
    {
        // The stroke is centred on the canvas edge, so half is clipped; doubling it leaves about
        // the asked thickness visible.
        Cv2.Rectangle(Canvas, new Rect(0, 0, Width, Height), colour, thickness * 2);
        Cv2.Rectangle(Canvas, new Rect(thickness, thickness, Width - (2 * thickness), Height - (2 * thickness)), Scalar.Black, 2);
    }

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
