/*
 * Paints the seven compositions that SamplePictures.Create picks from by index, one method to a
 * picture. Each method derives a unit u from the canvas width, then paints back to front:
 * background, scene, words, and the border last so that nothing covers it. Clouds and Scatter are
 * shared passes laid over a scene. Random values come from the painter's one seeded generator, so
 * the order of draws is part of the picture: adding, removing or moving one changes the random
 * choices after it.
 */
using OpenCvSharp;
using static Lumawisp.Tracking.Samples.SamplePainter;

namespace Lumawisp.Tracking.Samples;

/// <summary>The themed compositions. Sizes are relative to the canvas so any size works.</summary>
internal static class SampleThemes
{
    public static void Garden(SamplePainter p)
    {
        // One 64th of the width, kept as a double so that fractions survive until each cast
        // truncates: 640 wide gives u = 10 and (int)(2.5 * u) = 25. Vertical sizes use it too, so
        // shapes keep their proportions whatever the height.
        var u = p.Width / 64.0;
        p.VerticalGradient(Bgr(120, 200, 255), Bgr(250, 250, 210));
        Cv2.Rectangle(p.Canvas, new Rect(0, p.Height * 2 / 3, p.Width, p.Height / 3), Bgr(90, 190, 70), -1);
        p.Glow(new Point(p.Width * 4 / 5, p.Height / 5), (int)(10 * u), Bgr(255, 220, 40));
        p.Star(new Point(p.Width * 4 / 5, p.Height / 5), (int)(6 * u), Bgr(255, 200, 0), 12);
        for (var i = 0; i < 14; i++)
        {
            var x = p.Random.Next(p.Width);
            // The stem's foot falls within the ground strip: at height 480, from 320 to 479. The
            // flower head sits 6u higher, so it may stand above the horizon.
            var y = (p.Height * 2 / 3) + p.Random.Next(p.Height / 3);
            Cv2.Line(p.Canvas, new Point(x, y), new Point(x, y - (int)(6 * u)), Bgr(30, 120, 30), 3);
            p.Star(new Point(x, y - (int)(6 * u)), (int)(2.5 * u), p.BrightColour(), 6, p.Random.NextDouble());
        }

        Clouds(p, 3, u);
        p.Word(new Point((int)(4 * u), (int)(10 * u)), u / 6, Bgr(220, 40, 120), "HELLO SUN");
        Scatter(p, 10, u);
        p.Border(Bgr(250, 120, 40), (int)u);
    }

    public static void Space(SamplePainter p)
    {
        var u = p.Width / 64.0;
        p.VerticalGradient(Bgr(10, 10, 60), Bgr(60, 20, 110));
        for (var i = 0; i < 160; i++)
        {
            Cv2.Circle(p.Canvas, p.RandomPoint(), 1 + p.Random.Next(3), Scalar.White, -1, LineTypes.AntiAlias);
        }

        for (var i = 0; i < 4; i++)
        {
            var c = p.RandomPoint((int)(8 * u));
            var r = (int)((3 + p.Random.Next(6)) * u);
            Cv2.Circle(p.Canvas, c, r, p.BrightColour(), -1, LineTypes.AntiAlias);
            // The size holds half-axes, so a planet of radius 50 gets a ring reaching 100 by 25
            // pixels from its centre, tilted by 20 degrees. Being drawn after the disc, the whole
            // ring passes in front of it.
            Cv2.Ellipse(p.Canvas, c, new Size(r * 2, r / 2), -20, 0, 360, p.BrightColour(), 3, LineTypes.AntiAlias);
        }

        // A rocket: body, window, fins, flame.
        var x = p.Width / 3;
        var y = p.Height / 2;
        // Clockwise from the nose, 12u above the centre, to a flat base 8u below it. The fins
        // below reuse the side offset of 4u and must change with it.
        Point[] body = [new(x, y - (int)(12 * u)), new(x + (int)(4 * u), y - (int)(4 * u)), new(x + (int)(4 * u), y + (int)(8 * u)), new(x - (int)(4 * u), y + (int)(8 * u)), new(x - (int)(4 * u), y - (int)(4 * u))];
        Cv2.FillPoly(p.Canvas, [body], Bgr(230, 230, 240), LineTypes.AntiAlias);
        Cv2.Polylines(p.Canvas, [body], true, Scalar.Black, 2, LineTypes.AntiAlias);
        Cv2.Circle(p.Canvas, new Point(x, y - (int)(2 * u)), (int)(2 * u), Bgr(60, 160, 255), -1, LineTypes.AntiAlias);
        Cv2.FillPoly(p.Canvas, [new Point[] { new(x - (int)(4 * u), y + (int)(3 * u)), new(x - (int)(8 * u), y + (int)(10 * u)), new(x - (int)(4 * u), y + (int)(8 * u)) }], Bgr(230, 40, 40), LineTypes.AntiAlias);
        Cv2.FillPoly(p.Canvas, [new Point[] { new(x + (int)(4 * u), y + (int)(3 * u)), new(x + (int)(8 * u), y + (int)(10 * u)), new(x + (int)(4 * u), y + (int)(8 * u)) }], Bgr(230, 40, 40), LineTypes.AntiAlias);
        p.Star(new Point(x, y + (int)(11 * u)), (int)(3 * u), Bgr(255, 160, 0), 7);
        p.Word(new Point((int)(30 * u), (int)(40 * u)), u / 7, Bgr(255, 255, 120), "TO THE MOON");
        Scatter(p, 8, u);
        p.Border(Bgr(180, 180, 255), (int)u);
    }

    public static void Sea(SamplePainter p)
    {
        var u = p.Width / 64.0;
        p.VerticalGradient(Bgr(150, 220, 255), Bgr(0, 60, 140));
        for (var row = 0; row < 6; row++)
        {
            // 33 points make 32 segments: the last has i = 32 and so x = p.Width, which carries
            // the line right across.
            var wave = new Point[33];
            for (var i = 0; i < wave.Length; i++)
            {
                // Six rows sit at sevenths of the height (68 to 411 at height 480), swinging by up
                // to u; adding row shifts the phase so that the waves don't line up.
                wave[i] = new Point(i * p.Width / 32, (int)((row + 1) * p.Height / 7.0) + (int)(u * Math.Sin((i * 0.9) + row)));
            }

            Cv2.Polylines(p.Canvas, [wave], false, Bgr(230, 250, 255), 2, LineTypes.AntiAlias);
        }

        for (var i = 0; i < 9; i++)
        {
            var c = p.RandomPoint((int)(6 * u));
            var size = (int)((2 + p.Random.Next(3)) * u);
            // Drawn once and kept, so that body and tail match.
            var colour = p.BrightColour();
            Cv2.Ellipse(p.Canvas, c, new Size(size * 2, size), 0, 0, 360, colour, -1, LineTypes.AntiAlias);
            // The tail's tip meets the left end of the body, whose half-length is size * 2, so the
            // fish faces right.
            Cv2.FillPoly(p.Canvas, [new Point[] { new(c.X - (size * 2), c.Y), new(c.X - (size * 3), c.Y - size), new(c.X - (size * 3), c.Y + size) }], colour, LineTypes.AntiAlias);
            // The floor of 2 keeps the eye visible on small canvases: at u = 1 a size of 2 would
            // give radius 0.
            Cv2.Circle(p.Canvas, new Point(c.X + size, c.Y - (size / 3)), Math.Max(2, size / 4), Scalar.Black, -1, LineTypes.AntiAlias);
            Cv2.Circle(p.Canvas, new Point(c.X + (size * 3), c.Y - size), Math.Max(2, size / 3), Bgr(220, 240, 255), 2, LineTypes.AntiAlias);
        }

        p.Word(new Point((int)(3 * u), p.Height - (int)(4 * u)), u / 6, Bgr(255, 230, 60), "SPLASH");
        Scatter(p, 8, u);
        p.Border(Bgr(0, 160, 160), (int)u);
    }

    public static void Town(SamplePainter p)
    {
        var u = p.Width / 64.0;
        p.VerticalGradient(Bgr(255, 170, 120), Bgr(120, 60, 140));
        var x = 0;
        // Ends because x grows by at least 6u a turn, and Create's minimum width of 64 keeps u at
        // 1 or more. The last house may run past the right edge, where drawing is clipped.
        while (x < p.Width)
        {
            var w = (int)((6 + p.Random.Next(6)) * u);
            var h = (int)((12 + p.Random.Next(22)) * u);
            var colour = p.BrightColour();
            var rect = new Rect(x, p.Height - h, w, h);
            Cv2.Rectangle(p.Canvas, rect, colour, -1);
            Cv2.Rectangle(p.Canvas, rect, Scalar.Black, 2);
            // Windows start 2u below the roof and stop short of the ground. With u = 10, a house
            // 60 by 120 has rows at 20, 50 and 80 and columns at 10 and 35. Both steps must stay
            // above zero after the cast, or the loops would not end.
            for (var wy = p.Height - h + (int)(2 * u); wy < p.Height - (int)(3 * u); wy += (int)(3 * u))
            {
                for (var wx = x + (int)u; wx < x + w - (int)(2 * u); wx += (int)(2.5 * u))
                {
                    // About two windows in three are painted, and half of those lit. A skipped
                    // window uses one random draw and a painted one two.
                    if (p.Random.Next(3) > 0)
                    {
                        Cv2.Rectangle(p.Canvas, new Rect(wx, wy, (int)u, (int)(1.5 * u)), p.Random.Next(2) == 0 ? Bgr(255, 240, 120) : Bgr(40, 40, 60), -1);
                    }
                }
            }

            x += w + (int)(p.Random.Next(3) * u);
        }

        Cv2.Circle(p.Canvas, new Point(p.Width / 6, p.Height / 6), (int)(5 * u), Bgr(255, 255, 230), -1, LineTypes.AntiAlias);
        p.Word(new Point(p.Width / 3, (int)(8 * u)), u / 6, Bgr(255, 255, 255), "GOOD NIGHT");
        Scatter(p, 6, u);
        p.Border(Bgr(250, 200, 0), (int)u);
    }

    public static void Shapes(SamplePainter p)
    {
        var u = p.Width / 64.0;
        p.Canvas.SetTo(Bgr(255, 250, 235));
        for (var i = 0; i < 40; i++)
        {
            p.RandomShape(p.RandomPoint((int)(3 * u)), (int)((2 + p.Random.Next(5)) * u));
        }

        // Painted after the shapes, so they can't hide it.
        p.Word(new Point((int)(12 * u), p.Height / 2), u / 5, Bgr(250, 60, 60), "1 2 3 GO");
        p.Border(Bgr(60, 60, 250), (int)u);
    }

    public static void Forest(SamplePainter p)
    {
        var u = p.Width / 64.0;
        p.VerticalGradient(Bgr(200, 240, 200), Bgr(60, 140, 60));
        for (var i = 0; i < 16; i++)
        {
            var baseX = p.Random.Next(p.Width);
            var baseY = (p.Height / 3) + p.Random.Next(p.Height * 2 / 3);
            var h = (int)((6 + p.Random.Next(10)) * u);
            // The trunk takes the lowest quarter of the height and the crown starts where it ends:
            // h = 120 gives a trunk of 30 and a crown 90 high and 80 wide.
            Cv2.Rectangle(p.Canvas, new Rect(baseX - (int)u, baseY - (h / 4), (int)(2 * u), h / 4), Bgr(120, 70, 30), -1);
            Point[] tree = [new(baseX, baseY - h), new(baseX + (h / 3), baseY - (h / 4)), new(baseX - (h / 3), baseY - (h / 4))];
            Cv2.FillPoly(p.Canvas, [tree], Bgr(20 + p.Random.Next(60), 110 + p.Random.Next(100), 40), LineTypes.AntiAlias);
            Cv2.Polylines(p.Canvas, [tree], true, Scalar.Black, 2, LineTypes.AntiAlias);
        }

        for (var i = 0; i < 7; i++)
        {
            var c = p.RandomPoint((int)(4 * u));
            // Angles run clockwise on screen as y grows downwards, so 180 to 360 fills just the
            // upper half: a cap whose flat edge lies at c.Y, where the stem begins.
            Cv2.Ellipse(p.Canvas, c, new Size((int)(3 * u), (int)(2 * u)), 0, 180, 360, Bgr(230, 30, 30), -1, LineTypes.AntiAlias);
            Cv2.Rectangle(p.Canvas, new Rect(c.X - (int)(u / 2), c.Y, (int)u, (int)(2 * u)), Bgr(250, 240, 220), -1);
            Cv2.Circle(p.Canvas, new Point(c.X - (int)u, c.Y - (int)u), Math.Max(2, (int)(u / 2)), Scalar.White, -1, LineTypes.AntiAlias);
        }

        p.Word(new Point((int)(4 * u), (int)(8 * u)), u / 6, Bgr(255, 140, 0), "WOODS WALK");
        Scatter(p, 8, u);
        p.Border(Bgr(140, 80, 20), (int)u);
    }

    public static void Random(SamplePainter p)
    {
        var u = p.Width / 64.0;
        var a = p.BrightColour();
        var b = p.BrightColour();
        // Averaging each channel with 255 moves the first colour halfway to white (100 becomes
        // 177.5); Scalar holds doubles, so the sum can't overflow.
        p.VerticalGradient(new Scalar((a.Val0 + 255) / 2, (a.Val1 + 255) / 2, (a.Val2 + 255) / 2), b);
        // Gives 22 to 37 shapes, as the upper bound of Next is exclusive.
        var shapes = 22 + p.Random.Next(16);
        for (var i = 0; i < shapes; i++)
        {
            p.RandomShape(p.RandomPoint((int)(2 * u)), (int)((2 + p.Random.Next(5)) * u));
        }

        for (var i = 0; i < 4; i++)
        {
            p.Word(p.RandomPoint((int)(6 * u)), u / (6 + p.Random.Next(4)), p.BrightColour());
        }

        p.Border(p.BrightColour(), (int)u);
    }

    private static void Clouds(SamplePainter p, int count, double u)
    {
        for (var i = 0; i < count; i++)
        {
            var c = new Point(p.Random.Next(p.Width * 2 / 3), (int)((4 + p.Random.Next(10)) * u));
            for (var j = 0; j < 4; j++)
            {
                // Circles of radius 3u set 3u apart overlap into one cloud, the odd ones u lower
                // for an uneven outline.
                Cv2.Circle(p.Canvas, new Point(c.X + (int)(j * 3 * u), c.Y + (int)((j % 2) * u)), (int)(3 * u), Scalar.White, -1, LineTypes.AntiAlias);
            }
        }
    }

    /// <summary>Small shapes and words all over, so every part of the picture has something to lock onto.</summary>
    private static void Scatter(SamplePainter p, int count, double u)
    {
        for (var i = 0; i < count; i++)
        {
            p.RandomShape(p.RandomPoint((int)(3 * u)), (int)((1 + p.Random.Next(3)) * u));
        }

        // The count governs the shapes alone; three words follow whatever it is.
        for (var i = 0; i < 3; i++)
        {
            p.Word(p.RandomPoint((int)(5 * u)), u / 9, p.BrightColour());
        }
    }
}
