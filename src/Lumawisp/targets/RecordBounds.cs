using System.Globalization;

namespace Lumawisp.Targets;

/// <summary>
/// What one picture may hold, in one place. The bounds are beyond an afternoon's decorating (a
/// photo covered with stickers several times over, a stroke every two seconds, a flip-book of
/// twenty seconds), yet a picture at every bound still starts, opens and draws at a usable frame
/// rate on a software renderer, where stickers cost the most. An imported picture over a bound,
/// or with a number that cannot be shown, is refused; a stored one shows what fits and keeps the
/// rest as it is.
/// </summary>
public static class RecordBounds
{
    public const int MaxStickers = 200;
    public const int MaxLayers = 200;
    public const int MaxLines = 10_000;

    /// <summary>All the points of all the lines together: what drawing costs grows with it.</summary>
    public const int MaxPoints = 100_000;

    /// <summary>The largest magnitude of any stored number (the canvas is 1080 × 1920 units); beyond it nothing can be shown.</summary>
    public const float MaxMagnitude = 100_000f;

    /// <summary>The bounds a record goes over, as (what, how many it holds, at most), in the order stickers, layers, lines, points.</summary>
    public static List<(string What, long Count, int Max)> Exceeded(SavedTarget record)
    {
        var lines = record.layers.Sum(l => (long)l.lines.Count);
        var points = record.layers.Sum(l => l.lines.Sum(x => (long)x.points.Count));
        var exceeded = new List<(string, long, int)>();
        if (record.items.Count > MaxStickers) exceeded.Add(("stickers", record.items.Count, MaxStickers));
        if (record.layers.Count > MaxLayers) exceeded.Add(("layers", record.layers.Count, MaxLayers));
        if (lines > MaxLines) exceeded.Add(("lines", lines, MaxLines));
        if (points > MaxPoints) exceeded.Add(("line points", points, MaxPoints));
        return exceeded;
    }

    /// <summary>"1,001 stickers; a picture may hold at most 1,000".</summary>
    public static string Describe((string What, long Count, int Max) bound) =>
        $"{Number(bound.Count)} {bound.What}; a picture may hold at most {Number(bound.Max)}";

    /// <summary>"1,003 stickers and 202 layers; at most 1,000 stickers and 200 layers are shown".</summary>
    public static string Shown(List<(string What, long Count, int Max)> exceeded) =>
        string.Join(" and ", exceeded.Select(b => $"{Number(b.Count)} {b.What}"))
        + "; at most " + string.Join(" and ", exceeded.Select(b => $"{Number(b.Max)} {b.What}")) + " are shown";

    public static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Why the sticker cannot be shown ("its size is negative"), or null when it can.</summary>
    public static string? Unshowable(Item item) =>
        Problem("its position", item.position.X, item.position.Y, item.position.Z)
        ?? Problem("its size", item.size.X, item.size.Y)
        ?? (item.size.X < 0 || item.size.Y < 0 ? "its size is negative" : null)
        ?? Problem("its turn", item.rotation.X, item.rotation.Y, item.rotation.Z, item.rotation.W);

    /// <summary>Why the line cannot be shown ("a point is not a number"), or null when it can.</summary>
    public static string? Unshowable(Line line)
    {
        foreach (var p in line.points)
        {
            if (Problem("a point", p.X, p.Y, p.Z) is { } problem) return problem;
        }
        var c = line.lineColor;
        return Problem("its colour", c.R, c.G, c.B, c.A);
    }

    /// <summary>The first sticker or line that cannot be shown, named for the user ("sticker 2 (cat)", "line 1 of layer 1"), with why.</summary>
    public static string? FirstUnshowable(SavedTarget record)
    {
        for (var i = 0; i < record.items.Count; i++)
        {
            if (Unshowable(record.items[i]) is { } why) return $"sticker {i + 1} ({Printable(record.items[i].name)}) cannot be shown: {why}";
        }
        for (var l = 0; l < record.layers.Count; l++)
        {
            for (var i = 0; i < record.layers[l].lines.Count; i++)
            {
                if (Unshowable(record.layers[l].lines[i]) is { } why) return $"line {i + 1} of layer {l + 1} cannot be shown: {why}";
            }
        }
        return null;
    }

    /// <summary>
    /// Which stickers are shown: the first ones up to the bound, less those that cannot be shown.
    /// The edit canvas and the AR view use the same fits, so that they show the same.
    /// </summary>
    public static PartFit[] FitItems(SavedTarget record)
    {
        var items = new PartFit[record.items.Count];
        for (var i = 0; i < items.Length; i++)
            items[i] = i >= MaxStickers ? PartFit.Beyond : Unshowable(record.items[i]) == null ? PartFit.Shown : PartFit.Unshowable;
        return items;
    }

    /// <summary>
    /// Which lines are shown, for each of the first layers up to the bound (layers past the result's
    /// length are beyond it): layer by layer while the line and point budgets last; a line that
    /// cannot be shown is skipped and costs nothing.
    /// </summary>
    public static PartFit[][] FitLines(SavedTarget record)
    {
        var shownLayers = Math.Min(record.layers.Count, MaxLayers);
        var lines = new PartFit[shownLayers][];
        long lineCount = 0, pointCount = 0;
        for (var l = 0; l < shownLayers; l++)
        {
            var layer = record.layers[l].lines;
            lines[l] = new PartFit[layer.Count];
            for (var i = 0; i < layer.Count; i++)
            {
                if (Unshowable(layer[i]) != null)
                {
                    lines[l][i] = PartFit.Unshowable;
                }
                else if (lineCount < MaxLines && pointCount + layer[i].points.Count <= MaxPoints)
                {
                    lines[l][i] = PartFit.Shown;
                    lineCount++;
                    pointCount += layer[i].points.Count;
                }
                else
                {
                    lines[l][i] = PartFit.Beyond;
                }
            }
        }
        return lines;
    }

    private static string? Problem(string what, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            if (float.IsNaN(v)) return what + " is not a number";
            if (!(Math.Abs(v) <= MaxMagnitude)) return what + " is out of range";
        }
        return null;
    }

    private static string Printable(string text) => text.Length > 40 ? text[..40] + "…" : new string([.. text.Select(c => char.IsControl(c) ? '?' : c)]);
}

/// <summary>Whether one sticker or line of a record is shown, kept unshown in its place, or beyond a bound.</summary>
public enum PartFit
{
    Shown,
    Unshowable,
    Beyond,
}
