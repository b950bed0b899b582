using OpenCvSharp;

namespace Lumawisp.Tracking.Samples;

/// <summary>
/// Pictures we paint ourselves, rich in detail so they track well, each clearly different: six
/// themed ones (garden, space, sea, town, shapes, forest) and any number of seeded random
/// compositions after them. Deterministic: the same index always gives the same picture.
/// </summary>
public static class SamplePictures
{
    /// <summary>Names of the themed pictures, in order; index 6 and up are random compositions.</summary>
    public static IReadOnlyList<string> ThemeNames { get; } = ["garden", "space", "sea", "town", "shapes", "forest"];

    /// <summary>File name for a picture index, sortable: "001-garden.png", …, "007-picture.png".</summary>
    public static string FileName(int index) =>
        index < ThemeNames.Count ? $"{index + 1:000}-{ThemeNames[index]}.png" : $"{index + 1:000}-picture.png";

    /// <summary>Paints picture <paramref name="index"/> as an 8-bit BGR matrix.</summary>
    public static Mat Create(int index, int width = 640, int height = 480)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 64);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 64);
        var canvas = new Mat(height, width, MatType.CV_8UC3, Scalar.White);
        var painter = new SamplePainter(canvas, new Random(7919 * (index + 1)));
        switch (index)
        {
            case 0: SampleThemes.Garden(painter); break;
            case 1: SampleThemes.Space(painter); break;
            case 2: SampleThemes.Sea(painter); break;
            case 3: SampleThemes.Town(painter); break;
            case 4: SampleThemes.Shapes(painter); break;
            case 5: SampleThemes.Forest(painter); break;
            default: SampleThemes.Random(painter); break;
        }

        return canvas;
    }

    /// <summary>Writes pictures 0..count-1 as PNG files into a folder (created if needed); returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, int count = 6, int width = 640, int height = 480)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        for (var i = 0; i < count; i++)
        {
            using var picture = Create(i, width, height);
            var path = Path.Combine(folder, FileName(i));
            if (!Cv2.ImWrite(path, picture))
            {
                throw new IOException($"Cannot write {path}.");
            }

            paths.Add(path);
        }

        return paths;
    }
}
