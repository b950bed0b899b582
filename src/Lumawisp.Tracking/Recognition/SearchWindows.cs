using OpenCvSharp;

namespace Lumawisp.Tracking;

/// <summary>
/// Where recognition looks: the whole frame, and after passes that found nothing, parts of it in
/// turn, each enlarged to about the whole frame's pixels before its features are taken. A part gets
/// the same number of features as the whole frame, and the enlargement brings a small picture far
/// away (a picture 40 px high, seen steeply from 1.5 m) up to the scales its model was described at,
/// at about the cost of a whole-frame pass. The parts: the four quarters and the middle (a little
/// over a quarter each, so a picture on a seam is whole in one of them), and the nine ninths. A user
/// aims the camera at the picture, so the middle and the centre ninth take every second place in
/// the turn: each comes round every five passes, the others every thirty. The turn goes on where it
/// stopped when a pass finds something (another picture in view must not send it back to its start
/// each time).
/// </summary>
internal static class SearchWindows
{
    /// <summary>Every this many passes in a row that found nothing, one looks at the whole frame again.</summary>
    public const int WholeFrameEvery = 5;

    /// <summary>A quarter's side as a share of the frame's.</summary>
    private const double QuarterShare = 0.55;

    /// <summary>A ninth's side as a share of the frame's.</summary>
    private const double NinthShare = 0.33;

    private const int Parts = 5 + 9;

    private const int Middle = 4;
    private const int CentreNinth = 5 + 4;

    /// <summary>The parts in the order they are looked at: the middle and the centre ninth in turn, each before one of the others.</summary>
    private static readonly int[] Turn = [.. Enumerable.Range(0, Parts)
        .Where(p => p is not Middle and not CentreNinth)
        .SelectMany((p, i) => new[] { i % 2 == 0 ? Middle : CentreNinth, p })];

    /// <summary>
    /// How much the whole frame is enlarged for a second look when a first found nothing and
    /// nothing is followed. A picture a fifth of the frame wide, or seen at 65°, shows its corners
    /// finer than its model's coarsest scales and than the frame detector's patch: enlarged, it has
    /// several times the features, at scales its model has. 1.6 found as many as 2 on both parts of
    /// the evaluation, for a third less time.
    /// </summary>
    public const double SecondLookZoom = 1.6;

    /// <summary>The window for a pass and how much it is enlarged, given how many passes in a row found nothing before it and how many parts were looked at so far.</summary>
    public static (Rect Area, double Zoom) For(int width, int height, int fruitlessPasses, ref int partsLookedAt)
    {
        if (fruitlessPasses % WholeFrameEvery == 0)
        {
            return (new Rect(0, 0, width, height), 1);
        }

        var part = Turn[partsLookedAt++ % Turn.Length];
        if (part < 5)
        {
            // The four quarters and the middle.
            var (x, y) = part == Middle ? (0.5, 0.5) : (part % 2, part / 2);
            return (Part(width, height, QuarterShare, x, y), 1 / QuarterShare);
        }

        var ninth = part - 5;
        return (Part(width, height, NinthShare, ninth % 3 / 2.0, ninth / 3 / 2.0), 1 / NinthShare);
    }

    /// <summary>A window of <paramref name="share"/> of each side, placed at <paramref name="fx"/>, <paramref name="fy"/> (0 left or top, 1 right or bottom).</summary>
    private static Rect Part(int width, int height, double share, double fx, double fy)
    {
        var w = (int)Math.Ceiling(width * share);
        var h = (int)Math.Ceiling(height * share);
        return new Rect((int)Math.Round((width - w) * fx), (int)Math.Round((height - h) * fy), w, h);
    }
}
