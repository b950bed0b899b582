using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Targets;

/// <summary>
/// What the numbers are for: a sticker or a line placed over a spot of the photo on the edit screen
/// shows over the same spot, at the same size, on the picture in AR, where the tracker's pose has the
/// picture one unit wide and centred.
/// </summary>
public sealed class TargetGeometryTests
{
    // Canvas units (relative to the photo's centre) to pose units, as a target's content is placed.
    private static Vector2 InPoseUnits(Vector2 canvas) => canvas / TargetGeometry.CanvasUnitsPerTargetUnit * TargetGeometry.TargetSize;

    private static readonly float PictureHeightInPoseUnits = TargetGeometry.PhotoCanvasSize.Y / TargetGeometry.PhotoCanvasSize.X;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 1)]
    [InlineData(-1, -1)]
    [InlineData(1, -1)]
    public void A_sticker_at_a_corner_of_the_photo_lands_on_that_corner_of_the_picture(int sx, int sy)
    {
        var corner = InPoseUnits(TargetGeometry.PhotoCanvasSize / 2 * new Vector2(sx, sy));
        Assert.Equal(sx * 0.5f, corner.X, 5);
        Assert.Equal(sy * PictureHeightInPoseUnits / 2, corner.Y, 5);
    }

    [Fact]
    public void A_sticker_as_wide_as_the_photo_shows_as_wide_as_the_picture()
    {
        var width = TargetGeometry.PhotoCanvasSize.X;
        var scale = width / TargetGeometry.StickerScaleDivisor;
        Assert.Equal(1f, TargetGeometry.StickerLongerSide * scale * TargetGeometry.TargetSize, 5);
    }

    [Fact]
    public void A_line_is_as_thick_against_the_photo_on_the_edit_screen_as_against_the_picture_in_AR()
    {
        var onEditScreen = TargetGeometry.CanvasUnitsPerWorldUnit / TargetGeometry.PhotoCanvasSize.X;
        var inAr = TargetGeometry.LineThickness * TargetGeometry.TargetSize;
        Assert.Equal(onEditScreen, inAr, 6);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void The_capture_rectangle_is_the_photo_centred_on_the_screen_whatever_its_size(int w, int h)
    {
        var (x, y, cw, ch) = TargetGeometry.CaptureRectangle(w, h);
        // Centred to the pixel: a third of a height that three does not divide leaves up to two over.
        Assert.InRange(w - (2 * x + cw), 0, 2);
        Assert.InRange(h - (2 * y + ch), 0, 2);
        var pixelsPerCanvasUnit = w / Canvas.ReferenceSize.X;
        Assert.Equal(TargetGeometry.PhotoCanvasSize.X * pixelsPerCanvasUnit, cw, 1f);
        Assert.Equal(TargetGeometry.PhotoCanvasSize.Y * pixelsPerCanvasUnit, ch, 1f);
    }
}
