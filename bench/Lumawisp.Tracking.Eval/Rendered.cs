/*
 * Draws synthetic pages, maps and plain pictures, and composes cluttered backgrounds out of
 * photographs and small drawn items. Each public method starts its own random generator from the
 * seed and passes it on to the private helpers, so the same arguments repeat the same sequence of
 * draws. That makes the number and order of random draws part of the result: adding, removing or
 * moving one changes everything drawn after it. Later drawing covers earlier drawing, so the order
 * of the calls matters too. Each public method returns a new Mat that the caller owns.
 */
using OpenCvSharp;

namespace Lumawisp.Tracking.Eval;

/// <summary>
/// Pictures the evaluation draws itself, each from its own seed: printed text pages in OpenCV's
/// stroke fonts at several sizes, forms, comic panels, maps and low-texture drawings, plus a
/// cluttered desk of many small things to put them on. Nothing is read from disk.
/// </summary>
internal static class Rendered
{
    /// <summary>
    /// Words are picked by index, so adding, removing or reordering entries changes the pictures
    /// that contain text, even with the same seeds.
    /// </summary>
    private static readonly string[] Words =
    [
        "the", "of", "and", "picture", "light", "table", "river", "north", "paper", "window", "garden", "stone",
        "road", "winter", "number", "small", "open", "house", "letter", "market", "yellow", "seven", "under",
        "across", "field", "morning", "quiet", "village", "station", "bridge", "name", "date", "signed", "total",
    ];

    /// <summary>A printed page: a title, then lines of words in one font (one or two columns).</summary>
    public static Mat TextPage(int seed, HersheyFonts font, double size, int columns)
    {
        var rng = new Random(seed);
        var page = new Mat(640, 480, MatType.CV_8UC3, Scalar.All(250));
        var ink = Scalar.All(25);
        Cv2.PutText(page, Sentence(rng, 3).ToUpperInvariant(), new Point(30, 50), font, size * 1.6, ink, 2, LineTypes.AntiAlias);
        // The line pitch follows the font size: 0.55 gives (int)16.5 + 6 = 22 pixels.
        var lineHeight = (int)(30 * size) + 6;
        // The page is 480 wide with 30 pixels of margin on each side, so two columns get 210
        // pixels each.
        var columnWidth = (480 - 60) / columns;
        for (var c = 0; c < columns; c++)
        {
            for (var y = 90; y < 620; y += lineHeight)
            {
                if (rng.NextDouble() < 0.08)
                {
                    continue; // a paragraph break
                }

                var x = 30 + (c * columnWidth);
                var line = "";
                // Adds words until the next one would no longer fit. The word that overflows is
                // dropped, not carried to the next line, but its random draw is spent. The line
                // always grows, so the loop ends.
                while (true)
                {
                    var next = line.Length == 0 ? Word(rng) : line + " " + Word(rng);
                    // The 12 pixels kept free separate neighbouring columns.
                    if (Cv2.GetTextSize(next, font, size, 1, out _).Width > columnWidth - 12)
                    {
                        break;
                    }

                    line = next;
                }

                Cv2.PutText(page, line, new Point(x, y), font, size, ink, 1, LineTypes.AntiAlias);
            }
        }

        return page;
    }

    /// <summary>A form: labelled boxes, ruled lines and tick boxes, a few filled in.</summary>
    public static Mat Form(int seed)
    {
        var rng = new Random(seed);
        var page = new Mat(640, 480, MatType.CV_8UC3, Scalar.All(245));
        var ink = Scalar.All(40);
        Cv2.PutText(page, Sentence(rng, 2).ToUpperInvariant() + " FORM", new Point(30, 45), HersheyFonts.HersheyDuplex, 0.9, ink, 2, LineTypes.AntiAlias);
        Cv2.Rectangle(page, new Rect(20, 60, 440, 560), ink, 2);
        // The step is drawn anew after every row, so rows lie 34 to 45 pixels apart.
        for (var y = 90; y < 600; y += 34 + rng.Next(12))
        {
            // About three rows in ten hold tick boxes; the others are a label with a ruled line.
            if (rng.NextDouble() < 0.3)
            {
                // Gives four boxes, at x = 40, 150, 260 and 370.
                for (var x = 40; x < 440; x += 110)
                {
                    Cv2.Rectangle(page, new Rect(x, y - 14, 14, 14), ink, 1);
                    Cv2.PutText(page, Word(rng), new Point(x + 20, y - 2), HersheyFonts.HersheySimplex, 0.4, ink, 1, LineTypes.AntiAlias);
                    if (rng.NextDouble() < 0.4)
                    {
                        // Two strokes form the tick: a short one down, then a long one up to the
                        // box's top right corner.
                        Cv2.Line(page, new Point(x + 2, y - 7), new Point(x + 6, y - 2), Scalar.All(10), 2);
                        Cv2.Line(page, new Point(x + 6, y - 2), new Point(x + 13, y - 14), Scalar.All(10), 2);
                    }
                }
            }
            else
            {
                var label = Word(rng) + ":";
                Cv2.PutText(page, label, new Point(40, y), HersheyFonts.HersheySimplex, 0.5, ink, 1, LineTypes.AntiAlias);
                Cv2.Line(page, new Point(150, y + 3), new Point(440, y + 3), ink, 1);
                if (rng.NextDouble() < 0.5)
                {
                    // The colour is in BGR order, so this handwriting is dark blue, unlike the
                    // grey print.
                    Cv2.PutText(page, Sentence(rng, 2), new Point(160, y - 2), HersheyFonts.HersheyScriptSimplex, 0.7, new Scalar(120, 40, 20), 1, LineTypes.AntiAlias);
                }
            }
        }

        return page;
    }

    /// <summary>A comic page: panels with thick outlines, flat-coloured figures and speech balloons.</summary>
    public static Mat Comic(int seed)
    {
        var rng = new Random(seed);
        var page = new Mat(640, 480, MatType.CV_8UC3, Scalar.All(255));
        var panels = new List<Rect>();
        for (var row = 0; row < 3; row++)
        {
            // The split lies between 150 and 329. The left panel ends at split - 6 and the right
            // one starts at split + 6, which leaves a 12-pixel gutter, and the right one always
            // ends at 468. A split of 200 gives widths of 182 and 262.
            var split = 150 + rng.Next(180);
            panels.Add(new Rect(12, 12 + (row * 208), split - 18, 196));
            panels.Add(new Rect(split + 6, 12 + (row * 208), 480 - split - 18, 196));
        }

        foreach (var p in panels)
        {
            Cv2.Rectangle(page, p, Colour(rng, 200), -1);
            // The limit is drawn again at every test. The tests for k = 0 and 1 always pass, the
            // one for 2 passes half the time and the one for 3 never does, so a panel gets two or
            // three figures, and each test uses up a draw.
            for (var k = 0; k < 2 + rng.Next(2); k++)
            {
                // Math.Max keeps the range passed to Next at 1 or more, should a panel ever be
                // narrower or lower than the margins.
                var c = new Point(p.X + 20 + rng.Next(Math.Max(1, p.Width - 40)), p.Y + 60 + rng.Next(Math.Max(1, p.Height - 80)));
                var r = 14 + rng.Next(22);
                // The body comes before the head, which overlaps it. With r = 20 the body's centre
                // is 32 pixels below the head's and its height is 44, so it begins 10 pixels below
                // the head's centre, inside the head.
                Cv2.Ellipse(page, new RotatedRect(new Point2f(c.X, c.Y + (r * 1.6f)), new Size2f(r * 1.6, r * 2.2), 0), Colour(rng, 60), -1);
                Cv2.Circle(page, c, r, Colour(rng, 120), -1);
                Cv2.Circle(page, c, r, Scalar.All(0), 2, LineTypes.AntiAlias);
                Cv2.Circle(page, new Point(c.X - (r / 3), c.Y - (r / 4)), 3, Scalar.All(0), -1);
                Cv2.Circle(page, new Point(c.X + (r / 3), c.Y - (r / 4)), 3, Scalar.All(0), -1);
            }

            // Placed after the figures, so the balloon covers any head that reaches up into it.
            var balloon = new Rect(p.X + 8 + rng.Next(Math.Max(1, p.Width / 3)), p.Y + 8, Math.Min(p.Width - 16, 110), 40);
            Cv2.Ellipse(page, new RotatedRect(new Point2f(balloon.X + (balloon.Width / 2f), balloon.Y + 20), new Size2f(balloon.Width, 40), 0), Scalar.All(255), -1);
            Cv2.Ellipse(page, new RotatedRect(new Point2f(balloon.X + (balloon.Width / 2f), balloon.Y + 20), new Size2f(balloon.Width, 40), 0), Scalar.All(0), 1, LineTypes.AntiAlias);
            Cv2.PutText(page, Sentence(rng, 2).ToUpperInvariant(), new Point(balloon.X + 10, balloon.Y + 25), HersheyFonts.HersheyComplexSmall, 0.5, Scalar.All(0), 1, LineTypes.AntiAlias);
            // The outline comes last so that figures reaching the panel's edge do not break it.
            Cv2.Rectangle(page, p, Scalar.All(0), 4);
        }

        return page;
    }

    /// <summary>A map: coloured regions, winding roads and a river, place names.</summary>
    public static Mat Map(int seed)
    {
        var rng = new Random(seed);
        var map = new Mat(480, 640, MatType.CV_8UC3, new Scalar(200, 230, 235));
        for (var k = 0; k < 14; k++)
        {
            var centre = new Point(rng.Next(640), rng.Next(480));
            // Seven corners at equal angles, each with its own radius of 30 to 99. Going round in
            // angle order keeps the outline from crossing itself. ToArray fixes the points: a lazy
            // sequence would draw new radii for each use, and the fill and its border would not
            // match.
            var pts = Enumerable.Range(0, 7).Select(i =>
            {
                var a = i * Math.PI * 2 / 7;
                var r = 30 + rng.Next(70);
                return new Point(centre.X + (int)(r * Math.Cos(a)), centre.Y + (int)(r * Math.Sin(a)));
            }).ToArray();
            Cv2.FillPoly(map, [pts], Colour(rng, 170));
            Cv2.Polylines(map, [pts], true, Scalar.All(120), 1, LineTypes.AntiAlias);
        }

        // The river is drawn before the roads, so roads pass over it.
        Cv2.Polylines(map, [Wander(rng, 640, 480, 9)], false, new Scalar(200, 120, 40), 7, LineTypes.AntiAlias);
        for (var k = 0; k < 6; k++)
        {
            // Roads alternate between two colours, and their widths run through 2, 3 and 4 pixels.
            Cv2.Polylines(map, [Wander(rng, 640, 480, 6)], false, k % 2 == 0 ? new Scalar(40, 90, 220) : Scalar.All(90), 2 + (k % 3), LineTypes.AntiAlias);
        }

        for (var k = 0; k < 12; k++)
        {
            var at = new Point(20 + rng.Next(560), 20 + rng.Next(440));
            Cv2.Circle(map, at, 4, Scalar.All(0), -1);
            Cv2.PutText(map, Word(rng), new Point(at.X + 6, at.Y + 4), HersheyFonts.HersheySimplex, 0.45, Scalar.All(20), 1, LineTypes.AntiAlias);
        }

        return map;
    }

    /// <summary>A low-texture drawing: a few large flat shapes with soft edges on a plain ground.</summary>
    public static Mat LowTexture(int seed)
    {
        var rng = new Random(seed);
        var picture = new Mat(480, 640, MatType.CV_8UC3, Colour(rng, 210));
        for (var k = 0; k < 5; k++)
        {
            var c = new Point(rng.Next(640), rng.Next(480));
            // Steps 0, 2 and 4 give circles, steps 1 and 3 rectangles; shapes may run off the
            // picture.
            if (k % 2 == 0)
            {
                Cv2.Circle(picture, c, 40 + rng.Next(90), Colour(rng, 140), -1, LineTypes.AntiAlias);
            }
            else
            {
                Cv2.Rectangle(picture, new Rect(c.X - 80, c.Y - 50, 60 + rng.Next(140), 40 + rng.Next(120)), Colour(rng, 110), -1);
            }
        }

        // With a size of zero OpenCV derives the kernel from the sigma of 3. Blurring at the end
        // softens all the edges together.
        Cv2.GaussianBlur(picture, picture, new Size(0, 0), 3);
        return picture;
    }

    /// <summary>
    /// A dense desk: a background photograph under dozens of small crops of the others, scraps of
    /// printed text and shapes, at random places and turns.
    /// </summary>
    public static Mat Clutter(int seed, IReadOnlyList<Mat> photos, int width, int height)
    {
        var rng = new Random(seed);
        var desk = new Mat();
        // The photograph is stretched to the frame without keeping its proportions. The list must
        // hold at least one photo.
        Cv2.Resize(photos[rng.Next(photos.Count)], desk, new Size(width, height), 0, 0, InterpolationFlags.Area);
        var items = 40 + rng.Next(30);
        for (var k = 0; k < items; k++)
        {
            // An item is 5 to 23 % of the desk's width, about 32 to 147 pixels at 640, and its
            // height is 0.5 to 1.5 times that.
            var w = (int)(width * (0.05 + (rng.NextDouble() * 0.18)));
            var h = (int)(w * (0.5 + rng.NextDouble()));
            using var item = rng.Next(3) switch
            {
                0 => Scrap(rng, w, h),
                1 => Shapes(rng, w, h),
                _ => Crop(rng, photos[rng.Next(photos.Count)], w, h),
            };
            var angle = rng.NextDouble() * 360;
            var centre = new Point2f(rng.Next(width), rng.Next(height));
            using var m = Cv2.GetRotationMatrix2D(new Point2f(w / 2f, h / 2f), angle, 1);
            // The matrix turns the item about its own middle; this shift then carries that middle
            // to the chosen place. For a 100 × 60 item and a centre of (300, 200) it adds 250 and
            // 170.
            m.Set(0, 2, m.At<double>(0, 2) + centre.X - (w / 2.0));
            m.Set(1, 2, m.At<double>(1, 2) + centre.Y - (h / 2.0));
            using var warped = new Mat();
            Cv2.WarpAffine(item, warped, m, desk.Size());
            // A white sheet of the item's size, warped by the same matrix, marks the desk pixels
            // the item covers. Without this mask the black surround of the warped item would wipe
            // out the rest of the desk. Nearest sampling keeps the mask at 0 or 255.
            using var white = new Mat(item.Size(), MatType.CV_8UC1, Scalar.All(255));
            using var mask = new Mat();
            Cv2.WarpAffine(white, mask, m, desk.Size(), InterpolationFlags.Nearest);
            warped.CopyTo(desk, mask);
        }

        return desk;
    }

    /// <summary>
    /// Near-white paper with a line of text every 12 pixels. Long lines are cut off at the edge,
    /// and a scrap 12 pixels high or less stays blank.
    /// </summary>
    private static Mat Scrap(Random rng, int w, int h)
    {
        var scrap = new Mat(h, w, MatType.CV_8UC3, Scalar.All(235 + rng.Next(20)));
        for (var y = 12; y < h; y += 12)
        {
            Cv2.PutText(scrap, Sentence(rng, 4), new Point(4, y), HersheyFonts.HersheySimplex, 0.35, Scalar.All(30), 1, LineTypes.AntiAlias);
        }

        return scrap;
    }

    /// <summary>
    /// Six circles on a flat ground. Math.Max keeps the radius range usable when the item is very
    /// narrow.
    /// </summary>
    private static Mat Shapes(Random rng, int w, int h)
    {
        var m = new Mat(h, w, MatType.CV_8UC3, Colour(rng, 180));
        for (var k = 0; k < 6; k++)
        {
            Cv2.Circle(m, new Point(rng.Next(w), rng.Next(h)), 3 + rng.Next(Math.Max(4, w / 4)), Colour(rng, 60 + rng.Next(150)), -1, LineTypes.AntiAlias);
        }

        return m;
    }

    /// <summary>
    /// Takes a region one to three times the wanted size, with separate factors for width and
    /// height, so the content may be squeezed. For a 100 × 80 item, factors of 3 and 1 shrink a 300
    /// × 80 region.
    /// </summary>
    private static Mat Crop(Random rng, Mat photo, int w, int h)
    {
        var cw = Math.Min(photo.Cols, w * (1 + rng.Next(3)));
        var ch = Math.Min(photo.Rows, h * (1 + rng.Next(3)));
        // The + 1 lets the region touch the far edge, and leaves a range of 1, so an offset of 0,
        // when the region is as wide or as high as the photo. This Mat is only a view of the
        // photo's pixels; the resize writes the returned copy.
        using var part = new Mat(photo, new Rect(rng.Next(photo.Cols - cw + 1), rng.Next(photo.Rows - ch + 1), cw, ch));
        var result = new Mat();
        Cv2.Resize(part, result, new Size(w, h), 0, 0, InterpolationFlags.Area);
        return result;
    }

    /// <summary>
    /// Walks from the top edge downwards in equal steps, moving up to 120 pixels sideways each time
    /// and staying within the width. It returns steps + 1 points. Integer division can stop it
    /// short of the bottom: 480 in 9 steps moves 53 at a time and ends at 477.
    /// </summary>
    private static Point[] Wander(Random rng, int w, int h, int steps)
    {
        var p = new Point(rng.Next(w), 0);
        var pts = new List<Point> { p };
        for (var i = 0; i < steps; i++)
        {
            p = new Point(Math.Clamp(p.X + rng.Next(-120, 121), 0, w), p.Y + (h / steps));
            pts.Add(p);
        }

        return [.. pts];
    }

    /// <summary>
    /// Each channel is drawn separately within 70 of the given level and clamped to a byte, so 210
    /// gives 140 to 255.
    /// </summary>
    private static Scalar Colour(Random rng, int around) =>
        new(Math.Clamp(around + rng.Next(-70, 71), 0, 255), Math.Clamp(around + rng.Next(-70, 71), 0, 255), Math.Clamp(around + rng.Next(-70, 71), 0, 255));

    private static string Word(Random rng) => Words[rng.Next(Words.Length)];

    /// <summary>
    /// Words are drawn independently and may repeat.
    /// </summary>
    private static string Sentence(Random rng, int words) => string.Join(' ', Enumerable.Range(0, words).Select(_ => Word(rng)));
}
