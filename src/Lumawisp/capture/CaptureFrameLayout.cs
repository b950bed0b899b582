using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Targets;

namespace Lumawisp.Capture;

/// <summary>
/// Keeps the capture rectangle on the photo column, whatever the window's shape, so that a photo
/// taken in a landscape window is of the same kind as in a portrait one; the hints above it and the
/// score below it keep the window's text size and follow its edges.
/// </summary>
public sealed class CaptureFrameLayout : Component
{
    private const float Gap = 90;

    public Node column = null!;
    public List<Node> above = [];
    public List<Node> below = [];

    protected override void Update() => LayOut();

    public void LayOut()
    {
        if (Node.GetComponentInParent<Canvas>() is not { } canvas) return;
        var k = canvas.PhotoColumnScale;
        column.LocalScale = new Vector3(k, k, 1);
        var edge = TargetGeometry.PhotoCanvasSize.Y / 2 * k + Gap;
        foreach (var node in above) node.LocalPosition = new Vector3(0, edge, node.LocalPosition.Z);
        foreach (var node in below) node.LocalPosition = new Vector3(0, -edge, node.LocalPosition.Z);
    }
}
