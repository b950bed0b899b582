/*
 * Holds each sticker in the catalogue to the same rules on size, cut-out, face and arms. The
 * theories take their names from the catalogue itself and look each design up, then check its
 * measurements or read pixels of its painted textures. Positions are in sticker units with y up,
 * while texture rows run down; BodyColourAt converts between the two. Tests of faces and arms
 * return early for stickers without them, so these pass unchecked.
 */
using System.Numerics;
using Lumawisp.Artwork;
using Lumawisp.Artwork.Stickers;

namespace Lumawisp.Tests.Artwork;

public sealed class StickerCatalogueTests
{
    /// <summary>
    /// A sticker added to the catalogue is picked up by the theories below without a change here.
    /// </summary>
    public static TheoryData<string> Names => [.. StickerCatalogue.Names];

    [Fact]
    public void Names_are_unique_lowercase_words_and_each_finds_its_own_design()
    {
        Assert.True(StickerCatalogue.Names.Count >= 12);
        Assert.Equal(StickerCatalogue.Names.Count, StickerCatalogue.Names.Distinct().Count());
        Assert.All(StickerCatalogue.Names, n => Assert.Matches("^[a-z]+$", n));
        Assert.Equal(StickerCatalogue.Names, StickerCatalogue.All.Select(d => d.Name));
        // Compares references, so two lookups of a name must give the same object and not a newly
        // made equal one.
        Assert.All(StickerCatalogue.Names, n => Assert.Same(StickerCatalogue.Get(n), StickerCatalogue.Get(n)));
        Assert.Throws<KeyNotFoundException>(() => StickerCatalogue.Get("cat.png"));
    }

    [Fact]
    public void At_least_four_characters_have_faces_and_at_least_two_have_arms()
    {
        var all = StickerCatalogue.All;
        var characters = all.Where(d => d.IsCharacter).ToList();
        Assert.True(characters.Count >= 4);
        Assert.True(characters.Count(d => d.Arms.Count > 0) >= 2);
        // The other direction of the rule: a sticker that is not a character may carry no loose
        // part at all.
        Assert.All(all.Where(d => !d.IsCharacter), d =>
        {
            Assert.Empty(d.Pupils);
            Assert.Null(d.Mouth);
            Assert.Empty(d.Arms);
        });
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_body_is_5_25_units_on_its_longer_side_and_400_canvas_units_when_placed(string name)
    {
        var design = StickerCatalogue.Get(name);
        var body = design.Body;

        Assert.Equal(StickerDesign.LongerSide, MathF.Max(design.Size.X, design.Size.Y), 1e-4f);
        // Allows 32 pixels either way around 512 for the longer side.
        Assert.InRange(Math.Max(body.Texture.Width, body.Texture.Height), 480, 544);
        Assert.Equal(Vector2.Zero, body.Position);
        var canvas = design.DefaultCanvasSize();
        Assert.Equal(400f, MathF.Max(canvas.X, canvas.Y), 1e-3f);
        Assert.Equal(design.Size.X / design.Size.Y, canvas.X / canvas.Y, 1e-4f);
        // A missing mouth is appended as null and dropped again by OfType. The shared scale keeps
        // the loose parts in proportion to the face painted on the body.
        Assert.All(design.Pupils.Append(design.Mouth).OfType<StickerPart>(), part => Assert.Equal(body.PixelsPerUnit, part.PixelsPerUnit));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_body_is_a_cut_out_with_clear_corners_and_a_solid_middle(string name)
    {
        var texture = StickerCatalogue.Get(name).Body.Texture;
        var w = texture.Width;
        var h = texture.Height;
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) })
        {
            // The fourth byte of a pixel is its alpha, and zero means fully clear.
            Assert.Equal(0, texture.Pixels[(y * w + x) * 4 + 3]);
        }
        var opaque = Enumerable.Range(0, w * h).Count(i => texture.Pixels[i * 4 + 3] == 255);
        // Counts only fully opaque pixels. The lower bound catches a nearly empty texture, the
        // upper one a body that fills its whole rectangle.
        Assert.InRange(opaque / (float)(w * h), 0.3f, 0.95f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Pupils_can_roam_their_reach_without_leaving_the_eye_whites_painted_on_the_body(string name)
    {
        var design = StickerCatalogue.Get(name);
        if (!design.IsCharacter) return;
        Assert.True(design.PupilReach > 0.05f);
        // Fixes the order of the pair, left pupil first.
        Assert.True(design.Pupils[0].Position.X < design.Pupils[1].Position.X);
        foreach (var pupil in design.Pupils)
        {
            // Leaves 2 texels on each side of the texture out of the pupil: 44 texels at 100 per
            // unit give (44 - 4) / 2 / 100 = 0.2 units.
            var pupilRadius = (pupil.Texture.Width - 4) / 2f / pupil.PixelsPerUnit;
            Assert.InRange(pupil.Size.X, 0.1f, 1f);
            for (var k = 0; k < 8; k++)
            {
                // Eight directions, 45 degrees apart: k = 0 points right, k = 2 straight up.
                var direction = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
                // The farthest point the pupil's edge gets to is its reach plus its radius. The
                // pupils are parts of their own, so the body's texture shows the eye white beneath
                // them.
                var rim = BodyColourAt(design, pupil.Position + direction * (design.PupilReach + pupilRadius));
                Assert.True(rim is { A: 1f, R: > 0.95f, G: > 0.95f, B: > 0.95f }, $"{name}: {pupil.Name} leaves its eye white towards {direction}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_mouth_sits_on_the_face_and_is_darkest_in_the_middle(string name)
    {
        var design = StickerCatalogue.Get(name);
        if (design.Mouth is not { } mouth) return;
        Assert.Equal(1f, BodyColourAt(design, mouth.Position).A);
        // With y up, a smaller Y means the mouth is below the pupils.
        Assert.True(mouth.Position.Y < design.Pupils[0].Position.Y);
        var t = mouth.Texture;
        // Byte index of the pixel in the middle column, a third of the way down: for 60 by 90
        // texels that is (30 * 60 + 30) * 4 = 7320.
        var centre = ((t.Height / 3) * t.Width + t.Width / 2) * 4;
        Assert.Equal(255, t.Pixels[centre + 3]);
        // Dark means that red, green and blue average less than 140.
        Assert.True(t.Pixels[centre] + t.Pixels[centre + 1] + t.Pixels[centre + 2] < 3 * 140);
        // Byte 3 is the alpha of the top left texel, so the mouth's corner must be clear.
        Assert.Equal(0, t.Pixels[3]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Arms_hang_down_from_the_body_and_mirror_each_other(string name)
    {
        var design = StickerCatalogue.Get(name);
        if (design.Arms.Count == 0) return;
        Assert.Equal(2, design.Arms.Count);
        var half = design.Size / 2f;
        foreach (var arm in design.Arms)
        {
            Assert.InRange(arm.Root.X, -half.X, half.X);
            Assert.InRange(arm.Root.Y, -half.Y, half.Y);
            // The root must lie on solid body, or a gap would show where the arm begins.
            Assert.Equal(1f, BodyColourAt(design, arm.Root).A);
            Assert.True(arm.End.Y < arm.Root.Y);
            Assert.InRange(arm.Length, 0.5f, 2f);
            Assert.InRange(arm.Thickness, 0.1f, 0.4f);
            Assert.Equal(1f, arm.Color.A);
        }
        // Only the roots are compared: the same height, and opposite distances from the centre
        // line at x = 0.
        Assert.Equal(design.Arms[0].Root.Y, design.Arms[1].Root.Y, 1e-4f);
        Assert.Equal(-design.Arms[0].Root.X, design.Arms[1].Root.X, 1e-4f);
    }

    // Sticker-local units (y up, centred) to the body texture's pixel there.
    private static Engine.Color BodyColourAt(StickerDesign design, Vector2 local)
    {
        var t = design.Body.Texture;
        var ppu = design.Body.PixelsPerUnit;
        // For a 512-pixel square at 100 pixels per unit, local (1, 1) becomes column 256 + 100 =
        // 356 and row 256 - 100 = 156.
        var x = (int)MathF.Floor(t.Width / 2f + local.X * ppu);
        var y = (int)MathF.Floor(t.Height / 2f - local.Y * ppu);
        // A point outside the texture fails here; otherwise a column too far right would silently
        // read from the next row.
        Assert.InRange(x, 0, t.Width - 1);
        Assert.InRange(y, 0, t.Height - 1);
        var i = (y * t.Width + x) * 4;
        return new Engine.Color(t.Pixels[i] / 255f, t.Pixels[i + 1] / 255f, t.Pixels[i + 2] / 255f, t.Pixels[i + 3] / 255f);
    }
}
