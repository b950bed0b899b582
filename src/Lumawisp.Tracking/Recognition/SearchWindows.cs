using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Where recognition looks: the whole frame, and after passes that found nothing, each quarter of
/// it in turn (a little over a quarter, so a picture on a seam is whole in one of them). A quarter
/// gets the same number of features as the whole frame, so a small picture far away, which the
/// whole frame's share leaves with too few, is found within a few passes at no extra cost a frame.
/// </summary>
internal static class SearchWindows
{
    /// <summary>A window's side as a share of the frame's.</summary>
    private const double Share = 0.55;

    /// <summary>The window for a pass, given how many passes in a row found nothing before it.</summary>
    public static Rect For(int width, int height, int fruitlessPasses)
    {
        var phase = fruitlessPasses % 5;
        if (phase == 0)
        {
            return new Rect(0, 0, width, height);
        }

        var w = (int)Math.Ceiling(width * Share);
        var h = (int)Math.Ceiling(height * Share);
        var x = (phase - 1) % 2 == 0 ? 0 : width - w;
        var y = (phase - 1) / 2 == 0 ? 0 : height - h;
        return new Rect(x, y, w, h);
    }
}
