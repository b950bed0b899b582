/*
 * Holds the fixed palette that the painting code reads by name, so changing a value here recolours
 * whatever is drawn with it, from outlines and pupils in Line to the paper border in Paper.
 */
using Lumawisp.Engine;

namespace Lumawisp.Artwork;

/// <summary>The shared colours of the sticker artwork, so every sticker looks part of one set.</summary>
internal static class Ink
{
    public static readonly Color Line = Color.FromHex("#2E2A47");
    public static readonly Color Paper = Color.White;
    public static readonly Color Shadow = new(0.1f, 0.08f, 0.2f, 0.28f);
    public static readonly Color Shine = new(1f, 1f, 1f, 0.55f);
    /// <summary>
    /// At alpha 0.75, a cheek painted over an opaque body keeps a quarter of the colour beneath it.
    /// </summary>
    public static readonly Color Blush = Color.FromHex("#FF8FA3").WithAlpha(0.75f);
    public static readonly Color EyeWhite = Color.White;
    public static readonly Color MouthInside = Color.FromHex("#7A1F3D");
    public static readonly Color Tongue = Color.FromHex("#FF7A93");
    public static readonly Color Coral = Color.FromHex("#FF6B5B");
    public static readonly Color Sun = Color.FromHex("#FFCB3D");
    public static readonly Color Orange = Color.FromHex("#FF9F43");
    public static readonly Color Pink = Color.FromHex("#FF8FB8");
    public static readonly Color Sky = Color.FromHex("#4FC3F7");
    public static readonly Color Leaf = Color.FromHex("#5CC06C");
}
