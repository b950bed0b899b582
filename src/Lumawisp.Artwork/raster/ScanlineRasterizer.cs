/*
 * Turns a path into per-pixel coverage and hands it row by row to a callback, which does the
 * painting or masking. BuildEdges first cuts the outlines into edges ordered by their top. Fill
 * then sweeps sample lines down the picture, keeping the edges that cross the current line and
 * sorting their crossings by x. Between the crossings where the fill rule enters and leaves the
 * shape, AddSpan records the covered stretch, and each row's sums are resolved once its sample
 * lines are done.
 */
using System.Runtime.CompilerServices;

namespace Lumawisp.Artwork.Raster;

/// <summary>
/// Computes how much of each pixel a path covers: several sample lines per pixel row, and along each the exact
/// covered length in every pixel, so edges come out smooth in both directions.
/// </summary>
internal static class ScanlineRasterizer
{
    /// <summary>Sample lines per pixel row; 5 gives 6 steps on near-horizontal edges, exact steps on vertical ones.</summary>
    public const int SamplesPerRow = 5;

    /// <summary>Receives one pixel row: coverage 0..1 for pixels <paramref name="x0"/> onward.</summary>
    public delegate void RowSink(int y, int x0, ReadOnlySpan<float> coverage);

    /// <summary>
    /// Top lies above Bottom whichever way the outline ran; Winding keeps that direction, 1 for
    /// down and -1 for up, and Slope is the change in x per pixel down.
    /// </summary>
    private readonly record struct Edge(float Top, float Bottom, float XAtTop, float Slope, int Winding);

    // Runs once per pixel at startup: compile fully optimised straight away.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(Path2D path, FillRule rule, int width, int height, RowSink sink)
    {
        var edges = BuildEdges(path, out var minX, out var maxX, out var minY, out var maxY);
        if (edges.Length == 0) return;
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var x1 = Math.Min(width, (int)MathF.Ceiling(maxX) + 1);
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(height, (int)MathF.Ceiling(maxY) + 1);
        if (x1 <= x0 || y1 <= y0) return;

        var length = x1 - x0;
        // The spare slots take the writes at index length that AddSpan makes when a span reaches
        // the right edge; the sink never sees them.
        var cover = new float[length + 2];
        var runs = new float[length + 2];
        var active = new List<Edge>();
        var xs = new float[16];
        var windings = new int[16];
        // Only moves forward: edges are sorted by top and sample lines only go down, so each edge
        // enters the active list at most once.
        var next = 0;
        const float weight = 1f / SamplesPerRow;

        for (var y = y0; y < y1; y++)
        {
            Array.Clear(cover);
            Array.Clear(runs);
            var touched = false;
            for (var s = 0; s < SamplesPerRow; s++)
            {
                // Row 10 is sampled at 10.1, 10.3, 10.5, 10.7 and 10.9.
                var sy = y + (s + 0.5f) / SamplesPerRow;
                while (next < edges.Length && edges[next].Top <= sy) active.Add(edges[next++]);
                var count = 0;
                var keep = 0;
                for (var i = 0; i < active.Count; i++)
                {
                    var e = active[i];
                    // An edge counts from its top up to but not including its bottom, so a vertex
                    // shared by two edges running the same way gives one crossing, not two.
                    if (e.Bottom <= sy) continue;
                    active[keep++] = e;
                    if (count == xs.Length)
                    {
                        Array.Resize(ref xs, count * 2);
                        Array.Resize(ref windings, count * 2);
                    }
                    // Insertion keeps the crossings sorted; rows cross few edges.
                    var x = e.XAtTop + (sy - e.Top) * e.Slope;
                    var j = count++;
                    while (j > 0 && xs[j - 1] > x)
                    {
                        xs[j] = xs[j - 1];
                        windings[j] = windings[j - 1];
                        j--;
                    }
                    xs[j] = x;
                    windings[j] = e.Winding;
                }
                active.RemoveRange(keep, active.Count - keep);

                var winding = 0;
                var spanStart = 0f;
                for (var i = 0; i < count; i++)
                {
                    // Two overlapping clockwise squares give windings 1, 2, 1, 0: non-zero yields
                    // one span, even-odd yields two with a hole between.
                    var wasInside = IsInside(winding, rule);
                    winding += windings[i];
                    var isInside = IsInside(winding, rule);
                    if (!wasInside && isInside) spanStart = xs[i];
                    else if (wasInside && !isInside)
                    {
                        AddSpan(cover, runs, spanStart - x0, xs[i] - x0, length, weight);
                        touched = true;
                    }
                }
            }
            if (!touched) continue;
            var run = 0f;
            for (var i = 0; i < length; i++)
            {
                run += runs[i];
                cover[i] += run;
            }
            // The buffer is cleared and reused for the next row, so a sink must use or copy the
            // values before it returns.
            sink(y, x0, cover.AsSpan(0, length));
        }
    }

    private static bool IsInside(int winding, FillRule rule) => rule == FillRule.NonZero ? winding != 0 : (winding & 1) != 0;

    // Partial pixels at the ends get their exact share; whole pixels between go into a running sum.
    private static void AddSpan(float[] cover, float[] runs, float a, float b, int length, float weight)
    {
        a = Math.Clamp(a, 0f, length);
        b = Math.Clamp(b, 0f, length);
        if (b <= a) return;
        var ia = (int)a;
        var ib = (int)b;
        if (ia == ib)
        {
            cover[ia] += (b - a) * weight;
            return;
        }
        // From 1.25 to 4.5, pixel 1 gets 0.75 of the weight and pixel 4 gets 0.5; adding at 2 and
        // subtracting at 4 makes the running sum give pixels 2 and 3 the full weight.
        cover[ia] += (ia + 1 - a) * weight;
        runs[ia + 1] += weight;
        runs[ib] -= weight;
        cover[ib] += (b - ib) * weight;
    }

    private static Edge[] BuildEdges(Path2D path, out float minX, out float maxX, out float minY, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        var edges = new List<Edge>();
        foreach (var contour in path.Contours)
        {
            for (var i = 0; i < contour.Length; i++)
            {
                var a = contour[i];
                var b = contour[(i + 1) % contour.Length];
                minX = MathF.Min(minX, a.X);
                maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y);
                maxY = MathF.Max(maxY, a.Y);
                // A level edge crosses no sample line and would make the slope divide by zero.
                if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) continue;
                var down = b.Y > a.Y;
                var top = down ? a : b;
                var bottom = down ? b : a;
                edges.Add(new Edge(top.Y, bottom.Y, top.X, (bottom.X - top.X) / (bottom.Y - top.Y), down ? 1 : -1));
            }
        }
        edges.Sort((p, q) => p.Top.CompareTo(q.Top));
        return [.. edges];
    }
}
