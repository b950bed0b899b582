/*
 * Checks the shape painter by measuring what lands on a small canvas. The tests fill a shape in
 * opaque white, so the summed alpha equals the covered area, and compare that with the area from
 * geometry. Single pixels then show that the paint is in the right place, which a total alone
 * could not tell.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Artwork;

public sealed class RasterizerTests
{
    [Theory]
    [InlineData(20f, 32f, 32f)]
    [InlineData(7.3f, 16.4f, 20.7f)]
    [InlineData(2.5f, 10.5f, 9.25f)]
    public void A_filled_circle_covers_pi_r_squared_with_soft_edges(float r, float cx, float cy)
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.Fill(Shapes.Circle(new Vector2(cx, cy), r), Color.White);

        // The tolerance grows with the circle, plus a fixed part for small ones: radius 20 covers
        // 1256.6 pixels, give or take 12.9.
        Assert.Equal(MathF.PI * r * r, Coverage.Area(canvas), MathF.PI * r * r * 0.01f + 0.3f);
        Assert.Equal(1f, canvas.AlphaAt((int)cx, (int)cy));
        Assert.Equal(0f, canvas.AlphaAt(63, 63));
        // Takes the alpha bytes of the row through the centre; values strictly between 0 and 255
        // exist there only if the edge is smoothed.
        var edge = Enumerable.Range(0, 64).Select(x => canvas.Pixels[((int)cy * 64 + x) * 4 + 3]).Where(a => a is > 0 and < 255);
        Assert.NotEmpty(edge);
    }

    [Fact]
    public void Vertical_edges_get_their_exact_share_of_a_pixel()
    {
        var canvas = new RgbaCanvas(16, 8);
        canvas.Fill(Shapes.Rect(2.25f, 2f, 8.5f, 4f), Color.White);

        // The rectangle spans x 2.25 to 10.75, so columns 2 and 10 are covered by three quarters:
        // 0.75 * 255 = 191. Column 11 and row 1 lie just outside.
        Assert.Equal(191, canvas.Pixels[(3 * 16 + 2) * 4 + 3]);
        Assert.Equal(255, canvas.Pixels[(3 * 16 + 5) * 4 + 3]);
        Assert.Equal(191, canvas.Pixels[(3 * 16 + 10) * 4 + 3]);
        Assert.Equal(0, canvas.Pixels[(3 * 16 + 11) * 4 + 3]);
        Assert.Equal(0, canvas.Pixels[(1 * 16 + 5) * 4 + 3]);
        Assert.Equal(8.5f * 4f, Coverage.Area(canvas), 0.05f);
    }

    [Theory]
    [InlineData(FillRule.NonZero, 0f)]
    [InlineData(FillRule.EvenOdd, 1f)]
    public void Nested_outlines_winding_the_same_way_cut_a_hole_only_under_even_odd(FillRule rule, float holes)
    {
        var canvas = new RgbaCanvas(64, 64);
        var rings = Path2D.Combine(Shapes.Circle(new Vector2(32, 32), 28), Shapes.Circle(new Vector2(32, 32), 12));
        canvas.Fill(rings, Color.White, rule);

        // The holes value is 1 where the inner disc must be cut out, 0 where it must stay. It sets
        // both the centre's alpha and the area: about 2463 pixels when filled, 2011 with the hole.
        Assert.Equal(1f - holes, canvas.AlphaAt(32, 32));
        Assert.Equal(1f, canvas.AlphaAt(32, 10));
        Assert.Equal(MathF.PI * (28 * 28 - holes * 12 * 12), Coverage.Area(canvas), 25f);
    }

    [Fact]
    public void A_circle_built_from_four_cubic_curves_is_flattened_close_to_the_true_circle()
    {
        const float r = 24f;
        // 0.5523 times the radius is the usual handle length that makes a cubic curve follow a
        // quarter circle.
        const float k = 0.5523f * r;
        var c = new Vector2(32, 32);
        var path = new PathBuilder()
            .MoveTo(c + new Vector2(r, 0))
            .CubicTo(c + new Vector2(r, k), c + new Vector2(k, r), c + new Vector2(0, r))
            .CubicTo(c + new Vector2(-k, r), c + new Vector2(-r, k), c + new Vector2(-r, 0))
            .CubicTo(c + new Vector2(-r, -k), c + new Vector2(-k, -r), c + new Vector2(0, -r))
            .CubicTo(c + new Vector2(k, -r), c + new Vector2(r, -k), c + new Vector2(r, 0))
            .Build();
        var canvas = new RgbaCanvas(64, 64);
        canvas.Fill(path, Color.White);

        Assert.Equal(MathF.PI * r * r, Coverage.Area(canvas), MathF.PI * r * r * 0.005f);
    }

    [Theory]
    [InlineData(40f, 30f, 0f)]
    [InlineData(40f, 30f, 10f)]
    [InlineData(20f, 50f, 10f)]
    public void A_rounded_rectangle_loses_exactly_its_four_corners(float w, float h, float radius)
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.Fill(Shapes.RoundedRect(8, 6, w, h, radius), Color.White);

        // A square corner of side r keeps a quarter disc, so four corners lose (4 - pi) * r * r
        // together. Radius 10 takes 85.8 away: 40 by 30 leaves 1114.2. In the 20 by 50 case the
        // radius is half the width, so the short ends become half circles.
        Assert.Equal(w * h - (4 - MathF.PI) * radius * radius, Coverage.Area(canvas), 1f);
    }

    [Fact]
    public void A_clip_keeps_paint_inside_its_path_until_reset()
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.ClipTo(Shapes.Circle(new Vector2(32, 32), 16));
        canvas.Fill(Shapes.Rect(0, 0, 64, 64), Color.White);
        // The fill asks for all 4096 pixels, yet only the clip's disc of about 804 may be painted.
        Assert.Equal(MathF.PI * 256f, Coverage.Area(canvas), 3f);

        canvas.ResetClip();
        canvas.Fill(Shapes.Rect(0, 0, 4, 4), Color.White);
        // This pixel lies outside the clip circle, so it turns opaque only if the reset took
        // effect.
        Assert.Equal(1f, canvas.AlphaAt(1, 1));
    }

    [Fact]
    public void A_rounded_star_keeps_its_tips_inside_the_outer_radius()
    {
        var canvas = new RgbaCanvas(64, 64);
        canvas.Fill(Shapes.RoundedPolygon(Shapes.StarPoints(new Vector2(32, 32), 28, 12, 5), 4), Color.White);

        // A sharp tip would end at y = 32 - 28 = 4, so row 3 must be clear. Row 10 shows that
        // rounding does not eat the whole arm, and (2, 32) is 30 from the centre, beyond the outer
        // radius.
        Assert.Equal(0f, canvas.AlphaAt(32, 3));
        Assert.Equal(1f, canvas.AlphaAt(32, 10));
        Assert.Equal(1f, canvas.AlphaAt(32, 32));
        Assert.Equal(0f, canvas.AlphaAt(2, 32));
    }
}
