using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Tests.Targets;

/// <summary>The numbers that make a sticker land on the picture agree with each other.</summary>
public sealed class TargetGeometryTests
{
    [Fact]
    public void The_photo_sticker_and_line_units_fit_together()
    {
        // The captured rectangle of the reference canvas is the 540 × 640 photo...
        var (x, y, w, h) = TargetGeometry.CaptureRectangle((int)Canvas.ReferenceSize.X, (int)Canvas.ReferenceSize.Y);
        Assert.Equal((270, 640, 540, 640), (x, y, w, h));
        Assert.Equal(new Vector2(w, h), TargetGeometry.PhotoCanvasSize);
        Assert.Equal(TargetGeometry.CaptureFraction.X * Canvas.ReferenceSize.X, x, 3);
        Assert.Equal(TargetGeometry.CaptureFraction.Y * Canvas.ReferenceSize.Y, y, 3);
        // ...which is 1.35 × 1.6 target units, shown one pose unit wide.
        Assert.Equal(1.35f, TargetGeometry.PhotoTargetSize.X, 5);
        Assert.Equal(1.6f, TargetGeometry.PhotoTargetSize.Y, 5);
        Assert.Equal(1f, TargetGeometry.PhotoTargetSize.X * TargetGeometry.TargetSize, 5);
        // A sticker s canvas units wide is s ÷ 400 target units wide in AR.
        Assert.Equal(2100f, TargetGeometry.StickerScaleDivisor);
        const float s = 400;
        Assert.Equal(s / TargetGeometry.CanvasUnitsPerTargetUnit, TargetGeometry.StickerLongerSide * (s / TargetGeometry.StickerScaleDivisor), 5);
        // A line is as thick relative to the photo on the edit canvas as on the target.
        Assert.Equal(12f, TargetGeometry.CanvasUnitsPerWorldUnit, 5);
        Assert.Equal(TargetGeometry.LineThickness / TargetGeometry.PhotoTargetSize.X, TargetGeometry.CanvasUnitsPerWorldUnit / TargetGeometry.PhotoCanvasSize.X, 6);
        Assert.Equal((TargetGeometry.CanvasUnitsPerTargetUnit, TargetGeometry.StickerScaleDivisor, TargetGeometry.LineThickness),
            (TargetBehavior.POS_DEVISOR, TargetBehavior.SCALE_DEVISOR, TargetBehavior.LINE_THICKNESS));
    }
}
