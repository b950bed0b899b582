/*
 * Checks line drawing by area: a stroke with round ends covers length times width plus one disc,
 * because its two caps are half discs. The tests apply this to straight and slanted lines, then
 * look at single pixels for the join of a bent line and at the band around a closed circle.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Artwork;

public sealed class StrokeTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(3f)]
    [InlineData(11.5f)]
    public void A_straight_line_is_as_wide_as_asked_and_its_round_caps_add_one_disc(float width)
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.Stroke([new Vector2(12, 31.3f), new Vector2(52, 31.3f)], width, Color.White);

        // Rows are sampled at a few heights, so a horizontal edge is placed to within half a sample step.
        Assert.Equal(width, Coverage.Column(canvas, 32), 1f / ScanlineRasterizer.SamplesPerRow);
        // For width 8 the sum is 320 + 50.3 = 370.3 pixels, with 1.5 percent of 320, or 4.8,
        // allowed either way.
        var r = width / 2f;
        Assert.Equal(40f * width + MathF.PI * r * r, Coverage.Area(canvas), 0.015f * (40f * width));
        // The pixel just left of the cap: for width 8 the cap ends at x = 8, and column 7 must be
        // clear.
        Assert.Equal(0f, canvas.AlphaAt((int)(12 - r - 1), 31));
    }

    [Fact]
    public void A_diagonal_line_covers_length_times_width_plus_its_caps()
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.Stroke([new Vector2(10, 10), new Vector2(50, 40)], 6f, Color.White);

        // The step of 40 across and 30 down makes the length 50, so about 328.3 pixels are
        // expected.
        Assert.Equal(50f * 6f + MathF.PI * 9f, Coverage.Area(canvas), 3f);
    }

    [Fact]
    public void A_bent_line_has_a_round_join_and_no_double_paint_where_its_pieces_overlap()
    {
        var canvas = new RgbaCanvas(64, 64);
        var half = new Color(1, 0, 0, 0.5f);
        canvas.Stroke([new Vector2(10, 50), new Vector2(32, 14), new Vector2(54, 50)], 10f, half);

        // Half alpha is stored as 128. Painting the two pieces one after the other would give
        // 0.75, or 191, at the join.
        Assert.Equal(128, canvas.Pixels[(14 * 64 + 32) * 4 + 3]);
        Assert.Equal(128, canvas.Pixels[(10 * 64 + 32) * 4 + 3]);
        // The round join ends 5 above the corner, at y = 9; a pointed one would reach up to about
        // 4.4 and colour this pixel.
        Assert.Equal(0, canvas.Pixels[(7 * 64 + 32) * 4 + 3]);
    }

    [Fact]
    public void A_smooth_closed_outline_is_an_even_band_around_the_shape()
    {
        var canvas = new RgbaCanvas(96, 96);
        canvas.Fill(Stroker.Outline(Shapes.Circle(new Vector2(48, 48), 30), 8f), Color.White);

        // Half of the width of 8 goes to each side of radius 30, so the ring runs from 26 to 34
        // and covers about 1508 pixels.
        Assert.Equal(MathF.PI * (34 * 34 - 26 * 26), Coverage.Area(canvas), 8f);
        Assert.Equal(0f, canvas.AlphaAt(48, 48));
        // Row 18 is 48 - 30, on the circle itself and so in the middle of the band.
        Assert.Equal(1f, canvas.AlphaAt(48, 18));
    }
}
