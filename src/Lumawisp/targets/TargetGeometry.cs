using System.Drawing;
using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Targets;

/// <summary>
/// Everything that makes a sticker placed over a spot of the photo on the edit screen appear over
/// the same spot of the picture in the AR view, in one place: the capture rectangle, the photo's
/// size in canvas and target units, and the scale of stickers and lines between the two.
/// </summary>
public static class TargetGeometry
{
    /// <summary>The captured part of the screen: the middle half of the width and the middle third of the height, from the bottom-left.</summary>
    public static readonly RectangleF CaptureFraction = new(0.25f, 1f / 3f, 0.5f, 1f / 3f);

    /// <summary>The target photo on the 1080 × 1920 reference canvas: 540 × 640 canvas units, centred.</summary>
    public static readonly Vector2 PhotoCanvasSize = new(Canvas.ReferenceSize.X * CaptureFraction.Width, Canvas.ReferenceSize.Y * CaptureFraction.Height);

    /// <summary>Canvas units to target-local units: sticker positions and line points are divided by it.</summary>
    public const float CanvasUnitsPerTargetUnit = 400f;

    /// <summary>The photo in target-local units: 1.35 × 1.6.</summary>
    public static readonly Vector2 PhotoTargetSize = PhotoCanvasSize / CanvasUnitsPerTargetUnit;

    /// <summary>The tracker reports poses with the photo one unit wide, so the target node is scaled by this.</summary>
    public static readonly float TargetSize = 1f / PhotoTargetSize.X;

    /// <summary>An AR sticker's longer side at scale 1, in its own units (100 texture pixels a unit).</summary>
    public const float StickerLongerSide = Artwork.StickerDesign.LongerSide;

    /// <summary>A sticker s canvas units wide is given scale s ÷ this, so it shows s ÷ 400 target units wide.</summary>
    public const float StickerScaleDivisor = CanvasUnitsPerTargetUnit * StickerLongerSide;

    /// <summary>A drawn line's width on the target, in target units.</summary>
    public const float LineThickness = 0.03f;

    /// <summary>The edit canvas's world unit: one line width, so lines look as thick on the photo as on the target.</summary>
    public const float CanvasUnitsPerWorldUnit = LineThickness * CanvasUnitsPerTargetUnit;

    /// <summary>The capture rectangle in screen pixels (bottom-left origin) of a w × h screen.</summary>
    public static (int X, int Y, int Width, int Height) CaptureRectangle(int w, int h) => (w / 4, h / 3, w / 2, h / 3);
}
