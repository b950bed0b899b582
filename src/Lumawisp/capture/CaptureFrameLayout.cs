using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Capture;

/// <summary>
/// Keeps the capture rectangle on the photo column, whatever the window's shape, so that a photo
/// taken in a landscape window is of the same kind as in a portrait one; the hints above it and the
/// score below it keep the window's text size and follow its edges. The shutter sits at the bottom
/// where there is room below the score, else at the right edge (a landscape window), as on a camera.
/// </summary>
public sealed class CaptureFrameLayout : Component
{
    private const float Gap = 90;

    /// <summary>From the shutter's centre to the window's edge.</summary>
    private const float ShutterInset = 180;

    public Node column = null!;
    public List<Node> above = [];
    public List<Node> below = [];
    public Node shutter = null!;

    protected override void Update() => LayOut();

    public void LayOut()
    {
        if (Node.GetComponentInParent<Canvas>() is not { } canvas) return;
        var k = canvas.PhotoColumnScale;
        column.LocalScale = new Vector3(k, k, 1);
        var edge = TargetGeometry.PhotoCanvasSize.Y / 2 * k + Gap;
        foreach (var node in above) node.LocalPosition = new Vector3(0, edge, node.LocalPosition.Z);
        foreach (var node in below) node.LocalPosition = new Vector3(0, -edge, node.LocalPosition.Z);
        var extent = canvas.Extent;
        var lowest = below.Min(n => n.LocalPosition.Y - n.RequireComponent<UiRect>().Size.Y / 2);
        var bottom = new Vector2(0, -extent.Y / 2 + ShutterInset);
        var fitsBelow = bottom.Y + shutter.RequireComponent<UiRect>().Size.Y / 2 < lowest;
        var at = fitsBelow ? bottom : new Vector2(extent.X / 2 - ShutterInset, 0);
        shutter.LocalPosition = new Vector3(at, shutter.LocalPosition.Z);
    }
}
