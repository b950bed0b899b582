/*
 * Checks the white rim and shadow around sticker art in two steps: the distance map by itself,
 * against a slow but obvious search, and then the finished border on a red disc, probed at chosen
 * distances from its centre.
 */
using System.Numerics;
using Lumawisp.Artwork.Raster;
using Lumawisp.Engine;

namespace Lumawisp.Tests.Artwork;

public sealed class StickerBorderTests
{
    [Fact]
    public void Distances_match_brute_force_to_the_nearest_marked_pixel()
    {
        const int w = 23;
        const int h = 17;
        // A fixed seed marks the same pixels on each run with the same runtime, so a failure can
        // be repeated.
        var random = new Random(7);
        var marked = Enumerable.Range(0, w * h).Select(_ => random.NextDouble() < 0.04).ToArray();
        // Guarantees one marked pixel; with none, the search below would keep its starting value
        // and have no distance to compare.
        marked[5] = true;
        var distances = DistanceTransform.Squared(marked, w, h);

        for (var i = 0; i < marked.Length; i++)
        {
            var best = float.MaxValue;
            for (var j = 0; j < marked.Length; j++)
            {
                if (!marked[j]) continue;
                // The remainder is the column and the quotient the row: index 50 at width 23 is
                // column 4, row 2.
                float dx = i % w - j % w, dy = i / w - j / w;
                best = MathF.Min(best, dx * dx + dy * dy);
            }
            Assert.Equal(best, distances[i], 0.01f);
        }
    }

    [Fact]
    public void The_border_rings_the_art_at_its_width_and_the_shadow_falls_below()
    {
        var art = new RgbaCanvas(64, 64);
        var red = new Color(1, 0, 0);
        art.Fill(Shapes.Circle(new Vector2(32, 28), 10), red);
        var finished = StickerBorder.Apply(art, 6f, Color.White, new Vector2(0, 4), 2, new Color(0, 0, 0, 0.5f));

        Assert.Equal(red, finished.ColorAt(32, 28));
        // The disc ends at 10 and the border at 16, so 14 is inside the ring. At 19 the border is
        // over: above, nothing is left, while below, the shadow's downward offset of 4 still
        // reaches the pixel.
        Assert.Equal(Color.White, finished.ColorAt(32 + 14, 28));
        Assert.Equal(Color.White, finished.ColorAt(32, 28 - 14));
        Assert.Equal(0f, finished.AlphaAt(32, 28 - 19));
        var below = finished.ColorAt(32, 28 + 19);
        Assert.InRange(below.A, 0.1f, 0.5f);
        Assert.Equal(0f, below.R);
    }
}
