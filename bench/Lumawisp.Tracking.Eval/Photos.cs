using OpenCvSharp;

namespace Lumawisp.Tracking.Eval;

/// <summary>A picture the evaluation registers: its name, what kind of picture it is, and how to get it (BGR).</summary>
internal sealed record EvalPicture(string Id, string Kind, Func<Mat> Load);

/// <summary>
/// One part of the evaluation: its own pictures, its own backgrounds (the busiest of them for the
/// cluttered-background condition) and its own seed. The development part is the one changes are
/// tuned on; the held-back part shares no picture and no background with it and is run only to confirm.
/// </summary>
internal sealed record EvalPart(string Name, int Seed, EvalPicture[] Targets, string[] Backgrounds, string[] Busy);

/// <summary>
/// The evaluation's pictures: photographs and drawings shipped by Debian packages (python3-skimage,
/// gnome-backgrounds, plasma-workspace-wallpapers, mate-backgrounds, ukui-wallpapers,
/// lomiri-wallpapers), and pages, forms, comics, maps and plain drawings rendered here from seeds,
/// so the figures can be checked by anyone with those packages.
/// </summary>
internal static class Photos
{
    public const string Packages = "gnome-backgrounds python3-skimage plasma-workspace-wallpapers mate-backgrounds ukui-wallpapers lomiri-wallpapers";

    private const string Skimage = "/usr/lib/python3/dist-packages/skimage/data/";
    private const string Gnome = "/usr/share/backgrounds/gnome/";
    private const string Plasma = "/usr/share/wallpapers/";
    private const string Mate = "/usr/share/backgrounds/mate/";
    private const string Shared = "/usr/share/backgrounds/";

    public static EvalPart Development { get; } = new(
        "development",
        20261223,
        [
            File("astronaut", "photograph", Skimage + "astronaut.png"),
            File("camera", "photograph", Skimage + "camera.png"),
            File("chelsea", "photograph", Skimage + "chelsea.png"),
            File("coffee", "photograph", Skimage + "coffee.png"),
            File("coins", "photograph", Skimage + "coins.png"),
            File("rocket", "photograph", Skimage + "rocket.jpg"),
            File("motorcycle_left", "photograph", Skimage + "motorcycle_left.png"),
            File("page", "text page", Skimage + "page.png"),
            File("text", "text page", Skimage + "text.png"),
            File("hubble_deep_field", "photograph", Skimage + "hubble_deep_field.jpg"),
            File("brick", "repetitive texture", Skimage + "brick.png"),
            File("adwaita-l", "low texture", Gnome + "adwaita-l.webp"),
            File("Kite", "photograph", Plasma + "Kite/contents/images/800x600.jpg"),
            File("FallenLeaf", "photograph", Plasma + "FallenLeaf/contents/images/800x600.jpg"),
            File("PastelHills", "low texture", Plasma + "PastelHills/contents/images/800x600.jpg"),
            new("text page simplex", "text page", () => Rendered.TextPage(101, HersheyFonts.HersheySimplex, 0.55, 1)),
            new("text page complex small", "text page", () => Rendered.TextPage(102, HersheyFonts.HersheyComplex, 0.4, 2)),
            new("form 1", "form", () => Rendered.Form(103)),
            new("comic 1", "comic", () => Rendered.Comic(104)),
            new("map 1", "map", () => Rendered.Map(105)),
            new("plain drawing 1", "low texture", () => Rendered.LowTexture(106)),
        ],
        [
            Skimage + "gravel.png", Skimage + "grass.png", Skimage + "ihc.png", Skimage + "retina.jpg", Skimage + "color.png",
            Gnome + "wood-l.webp", Gnome + "pixels-l.webp", Gnome + "truchet-l.webp", Gnome + "vnc-l.webp", Gnome + "grid-d.webp",
            Gnome + "licorice-l.webp", Gnome + "symbolic-l.webp",
        ],
        ["truchet", "pixels", "vnc", "gravel"]);

    public static EvalPart HeldBack { get; } = new(
        "held-back",
        77031,
        [
            File("Bridge", "photograph", Shared + "Bridge_by_Sander_Klootwijk.jpg"),
            File("Dragonfly", "photograph", Shared + "Dragonfly_by_Bolly.jpg"),
            File("Kleiber", "photograph", Shared + "Kleiber_by_Lukas_Baubkus.jpg"),
            File("Wine", "photograph", Shared + "Wine_by_Jakkub_Mede.jpg"),
            File("LadyBird", "photograph", Mate + "nature/LadyBird.jpg"),
            File("FreshFlower", "photograph", Mate + "nature/FreshFlower.jpg"),
            File("OneStandsOut", "photograph", Plasma + "OneStandsOut/contents/images/800x600.jpg"),
            File("BytheWater", "photograph", Plasma + "BytheWater/contents/images/800x600.jpg"),
            File("SafeLanding", "painting", Plasma + "SafeLanding/contents/images/5120x2880.jpg"),
            File("goldfish", "drawing", Shared + "goldfish.png"),
            File("city", "drawing", Shared + "city.png"),
            File("Grey", "low texture", Plasma + "Grey/contents/images/800x600.jpg"),
            new("text page triplex", "text page", () => Rendered.TextPage(201, HersheyFonts.HersheyTriplex, 0.5, 1)),
            new("text page duplex small", "text page", () => Rendered.TextPage(202, HersheyFonts.HersheyDuplex, 0.38, 2)),
            new("text page italic", "text page", () => Rendered.TextPage(203, HersheyFonts.HersheyComplex | HersheyFonts.Italic, 0.6, 1)),
            new("form 2", "form", () => Rendered.Form(204)),
            new("comic 2", "comic", () => Rendered.Comic(205)),
            new("map 2", "map", () => Rendered.Map(206)),
            new("plain drawing 2", "low texture", () => Rendered.LowTexture(207)),
        ],
        [
            Mate + "nature/Garden.jpg", Mate + "nature/GreenMeadow.jpg", Mate + "nature/RainDrops.jpg", Mate + "nature/Wood.jpg",
            Mate + "nature/Storm.jpg", Mate + "nature/Blinds.jpg", Shared + "analogpattern_by_Peter_Nerlich.jpg",
            Shared + "greentock_by_Peter_Nerlich.jpg", Shared + "seeding_by_Clements_Engelhardt.jpg", Shared + "rollpaper.png",
            Shared + "string.jpg", Plasma + "summer_1am/contents/images/800x600.jpg", Plasma + "EveningGlow/contents/images/800x600.jpg",
        ],
        ["analogpattern", "RainDrops", "Blinds", "rollpaper"]);

    /// <summary>Loads a picture as BGR, its longer side at most <paramref name="longer"/> pixels.</summary>
    public static Mat Load(string path, int longer)
    {
        if (!System.IO.File.Exists(path))
        {
            throw new FileNotFoundException($"{path} is missing: run apt-get install {Packages}.", path);
        }

        using var raw = Cv2.ImRead(path, ImreadModes.Color);
        if (raw.Empty())
        {
            throw new InvalidDataException($"OpenCV cannot read {path}.");
        }

        return Fit(raw, longer);
    }

    /// <summary>A copy with the longer side at most <paramref name="longer"/> pixels.</summary>
    public static Mat Fit(Mat picture, int longer)
    {
        var scale = Math.Min(1.0, longer / (double)Math.Max(picture.Cols, picture.Rows));
        var result = new Mat();
        if (scale < 1)
        {
            Cv2.Resize(picture, result, new Size((int)Math.Round(picture.Cols * scale), (int)Math.Round(picture.Rows * scale)), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            picture.CopyTo(result);
        }

        return result;
    }

    private static EvalPicture File(string id, string kind, string path) => new(id, kind, () => Load(path, 640));
}
