using System.Globalization;
using Lumawisp.Engine;

namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// Script points written for the 540 × 960 window, moved to a window of another size: points on
/// the edit screen's photo go through the photo column, points on a control bar keep their
/// distance from the bottom-left corner at the window's control scale.
/// </summary>
public sealed record WindowPoints(int Width, int Height)
{
    public static readonly WindowPoints Portrait = new(540, 960);

    private const float PortraitScale = 0.5f;

    /// <summary>A point of the photo as the 540 × 960 window shows it, as "X Y".</summary>
    public string Photo(float x, float y)
    {
        var (cx, cy, cw, ch) = new ScreenInfo(Width, Height).PhotoColumn;
        // The column counts from the bottom; window points from the top.
        var top = Height - cy - ch;
        return Xy(cx + x * cw / 540f, top + y * ch / 960f);
    }

    /// <summary>A point of the bottom bar as the 540 × 960 window shows it, as "X Y".</summary>
    public string Bar(float x, float y)
    {
        var k = Canvas.WindowScale(new ScreenInfo(Width, Height)) / PortraitScale;
        return Xy(x * k, Height - (960 - y) * k);
    }

    private static string Xy(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(x)} {MathF.Round(y)}");
}
