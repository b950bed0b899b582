/*
 * Picks the first existing font path for each weight, rasterises both at one large size with a
 * shared codepoint list, and falls back to raylib's built-in font when no regular file exists.
 * Loading uploads textures, so the window must already be open.
 */
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>The app's TTF font in two weights, loaded large and drawn scaled with bilinear filtering.</summary>
public sealed class FontSet : IDisposable
{
    private const int LoadSize = 96;
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];
    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>
    /// False only on the fallback path, where both properties hold raylib's own font; Dispose
    /// relies on it.
    /// </summary>
    public bool IsTrueType { get; }

    public FontSet(Action<string> log)
    {
        var codepoints = Codepoints();
        var regular = RegularCandidates.FirstOrDefault(File.Exists);
        // With only the regular file present, bold loads that same path again, giving two separate
        // fonts that are each unloaded once.
        var bold = BoldCandidates.FirstOrDefault(File.Exists) ?? regular;
        if (regular == null || bold == null)
        {
            log("FONT NOT FOUND: install fonts-dejavu-core; using the built-in pixel font");
            Regular = Bold = Raylib.GetFontDefault();
            return;
        }
        Regular = Load(regular, codepoints);
        Bold = Load(bold, codepoints);
        IsTrueType = true;
    }

    private static Font Load(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        // Trilinear filtering blends between mipmap levels, so they must exist first; the call
        // updates the texture inside this font by reference.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>ASCII, Latin-1 and the few symbols the screens use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Covers 32 to 126, then 160 to 255, skipping the control codes between.
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2713, 0x00D7]);
        return [.. list];
    }

    public void Dispose()
    {
        if (!IsTrueType) return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
