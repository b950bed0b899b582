using OpenCvSharp;

namespace Lumawisp.Library.Bench;

/// <summary>
/// Packaged photographs cut into pictures a user might keep: each source is tiled into parts that do
/// not overlap, so no two pictures show the same thing. Repetitive patterns (grids, stripes, pixels)
/// are left out: their parts look alike, and a user does not photograph one poster in pieces.
/// The held-back set (MATE's and UKUI's backgrounds) was never looked at while tuning.
/// </summary>
internal static class SourcePhotos
{
    private const string Skimage = "/usr/lib/python3/dist-packages/skimage/data/";
    private const string Gnome = "/usr/share/backgrounds/gnome/";
    private const string Mate = "/usr/share/backgrounds/mate/";
    private const string Plasma = "/usr/share/wallpapers/";
    private const string Ukui = "/usr/share/backgrounds/";

    /// <summary>The stored target photo's size, as the capture writes it.</summary>
    public const int TargetWidth = 270;

    public const int TargetHeight = 320;

    /// <summary>Corners a stored photo needs to count as a picture with detail.</summary>
    private const int MinCorners = 12;

    private static readonly string[] Tuned =
    [
        .. new[] { "astronaut.png", "camera.png", "chelsea.png", "coffee.png", "coins.png", "rocket.jpg", "motorcycle_left.png", "page.png", "text.png", "hubble_deep_field.jpg", "horse.png", "moon.png", "retina.jpg", "ihc.png", "logo.png", "cell.png", "microaneurysms.png", "gravel.png", "grass.png", "color.png", "clock_motion.png", "phantom.png" }.Select(n => Skimage + n),
        .. new[] { "adwaita-l.webp", "wood-l.webp", "licorice-l.webp" }.Select(n => Gnome + n),
    ];

    private static readonly string[] HeldBackFolders = [Mate + "nature", Mate + "abstract", Mate + "desktop"];

    /// <summary>Patterns, and the same picture again in another size or colour.</summary>
    private static readonly string[] LeftOut = ["Stripes", "Blinds", "MATE-Stripes", "Elephants.jpg", "Elephants_3840x2160", "Ubuntu-Mate-Cold", "Ubuntu-Mate-Dark", "Ubuntu-Mate-Radioactive"];

    /// <summary>One picture: where it lies in which source.</summary>
    public sealed record Part(string Source, Rect Tile, bool HeldBack, int Corners)
    {
        /// <summary>Detail enough for a picture a user would photograph to decorate: the ones put in view.</summary>
        public bool Detailed => Corners >= 150;

        public string Name => $"{Path.GetFileNameWithoutExtension(Source)}@{Tile.X},{Tile.Y}";
    }

    /// <summary>Every part of every source that exists here, tuned and held back, in a fixed order.</summary>
    public static List<Part> All()
    {
        var parts = new List<Part>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (source, held) in Sources())
        {
            using var image = Cv2.ImRead(source, ImreadModes.Grayscale);
            if (image.Empty())
            {
                continue;
            }

            // The same picture twice (one wallpaper packaged twice) would be one picture stored twice.
            parts.AddRange(Tiles(image).Where(t => seen.Add(t.Hash)).Select(t => new Part(source, t.Tile, held, t.Corners)));
        }

        return parts;
    }

    private static IEnumerable<(string Path, bool HeldBack)> Sources()
    {
        // Plasma's wallpapers come in several sizes each: the largest.
        var plasma = Directory.Exists(Plasma)
            ? Directory.EnumerateDirectories(Plasma).Order(StringComparer.Ordinal)
                .Select(d => Path.Join(d, "contents", "images"))
                .Where(Directory.Exists)
                .Select(d => Directory.EnumerateFiles(d).MaxBy(Pixels))
                .OfType<string>()
            : [];
        var tuned = Tuned.Where(File.Exists).Concat(plasma);
        var heldBack = HeldBackFolders.Where(Directory.Exists).SelectMany(f => Directory.EnumerateFiles(f))
            .Concat(Directory.Exists(Ukui) ? Directory.EnumerateFiles(Ukui) : [])
            .Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal))
            .Where(f => !LeftOut.Any(r => Path.GetFileName(f).StartsWith(r, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);
        return tuned.Select(s => (s, false)).Concat(heldBack.Select(s => (s, true)));
    }

    /// <summary>Width times height from a name such as "3840x2160.jpg".</summary>
    private static long Pixels(string path)
    {
        var size = Path.GetFileNameWithoutExtension(path).Split('x');
        return size.Length == 2 && long.TryParse(size[0], out var w) && long.TryParse(size[1], out var h) ? w * h : 0;
    }

    /// <summary>The source's tiles with detail enough to be a picture worth decorating (and to be found again).</summary>
    private static IEnumerable<(Rect Tile, int Corners, string Hash)> Tiles(Mat gray)
    {
        // About eight across a wallpaper; never less than the stored photo's own size, two across a small photograph.
        var (cols, rows) = (gray.Cols, gray.Rows);
        var width = cols < 2 * TargetWidth ? cols / 2 : TargetWidth;
        var height = width * TargetHeight / TargetWidth;
        for (var y = 0; y + height <= rows; y += height)
        {
            for (var x = 0; x + width <= cols; x += width)
            {
                var tile = new Rect(x, y, width, height);
                using var part = new Mat(gray, tile);
                using var photo = new Mat();
                Cv2.Resize(part, photo, new Size(TargetWidth, TargetHeight), 0, 0, InterpolationFlags.Area);
                var corners = Cv2.FAST(photo, 20).Length;
                if (corners >= MinCorners)
                {
                    photo.GetArray(out byte[] pixels);
                    yield return (tile, corners, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels)));
                }
            }
        }
    }

    /// <summary>The stored target photo: the part at the size the capture writes.</summary>
    public static Mat TargetPhoto(Part part) => Cut(part, part.Tile, TargetWidth, TargetHeight);

    /// <summary>The stored large photo: the screen around the part (twice as wide, three times as high), as the capture writes it.</summary>
    public static Mat LargePhoto(Part part)
    {
        var t = part.Tile;
        return Cut(part, new Rect(t.X - (t.Width / 2), t.Y - t.Height, t.Width * 2, t.Height * 3), 540, 960);
    }

    /// <summary>The picture itself as it lies on the desk: the part at the source's full resolution.</summary>
    public static Mat Print(Part part) => Cut(part, part.Tile, part.Tile.Width, part.Tile.Height);

    private static Mat Cut(Part part, Rect window, int width, int height)
    {
        using var source = Cv2.ImRead(part.Source, ImreadModes.Color);
        using var padded = new Mat();
        var pad = Math.Max(window.Width, window.Height);
        Cv2.CopyMakeBorder(source, padded, pad, pad, pad, pad, BorderTypes.Reflect101);
        using var cut = new Mat(padded, new Rect(window.X + pad, window.Y + pad, window.Width, window.Height));
        var result = new Mat();
        Cv2.Resize(cut, result, new Size(width, height), 0, 0, width < window.Width ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        return result;
    }
}
