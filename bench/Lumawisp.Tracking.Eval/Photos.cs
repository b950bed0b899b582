using OpenCvSharp;

namespace Lumawisp.Tracking.Eval;

/// <summary>
/// The evaluation's pictures: real photographs and drawings shipped by Debian's gnome-backgrounds and
/// python3-skimage packages, nothing else, so the figures can be checked by anyone with those packages.
/// Targets and backgrounds are separate sets.
/// </summary>
internal static class Photos
{
    private const string Skimage = "/usr/lib/python3/dist-packages/skimage/data/";
    private const string Gnome = "/usr/share/backgrounds/gnome/";

    /// <summary>Pictures that are registered as targets (photographs, drawings, a page of text, low texture).</summary>
    public static readonly string[] Targets =
    [
        Skimage + "astronaut.png",
        Skimage + "camera.png",
        Skimage + "chelsea.png",
        Skimage + "coffee.png",
        Skimage + "coins.png",
        Skimage + "rocket.jpg",
        Skimage + "motorcycle_left.png",
        Skimage + "page.png",
        Skimage + "text.png",
        Skimage + "hubble_deep_field.jpg",
        Skimage + "brick.png",
        Gnome + "adwaita-l.webp",
    ];

    /// <summary>Pictures the targets are placed into: desks, clutter, texture.</summary>
    public static readonly string[] Backgrounds =
    [
        Skimage + "gravel.png",
        Skimage + "grass.png",
        Skimage + "ihc.png",
        Skimage + "retina.jpg",
        Skimage + "color.png",
        Gnome + "wood-l.webp",
        Gnome + "pixels-l.webp",
        Gnome + "truchet-l.webp",
        Gnome + "vnc-l.webp",
        Gnome + "grid-d.webp",
        Gnome + "licorice-l.webp",
        Gnome + "symbolic-l.webp",
    ];

    /// <summary>Loads a picture as BGR, its longer side at most <paramref name="longer"/> pixels.</summary>
    public static Mat Load(string path, int longer)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{path} is missing: run apt-get install gnome-backgrounds python3-skimage.", path);
        }

        using var raw = Cv2.ImRead(path, ImreadModes.Color);
        if (raw.Empty())
        {
            throw new InvalidDataException($"OpenCV cannot read {path}.");
        }

        var scale = Math.Min(1.0, longer / (double)Math.Max(raw.Cols, raw.Rows));
        var result = new Mat();
        if (scale < 1)
        {
            Cv2.Resize(raw, result, new Size((int)Math.Round(raw.Cols * scale), (int)Math.Round(raw.Rows * scale)), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            raw.CopyTo(result);
        }

        return result;
    }

    public static string Name(string path) => Path.GetFileNameWithoutExtension(path);
}
