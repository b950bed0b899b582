using System.Numerics;
using Lumawisp.Engine;
using Raylib_cs;
using Color = Lumawisp.Engine.Color;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// The line renderers of a UI canvas. A canvas's graphics draw together at the canvas's own sort
/// order, so a line sorts against them as a whole: a lower sorting order draws under the canvas's
/// graphics, any other over them, wherever the line sits in the tree; lines among themselves go by
/// sorting order, then tree order.
/// </summary>
public sealed class CanvasLinePainter(LinePainter lines)
{
    private const int RoundSegments = 16;

    /// <summary>The canvas's visible lines with their group opacity, in drawing order.</summary>
    public static List<(LineRenderer Line, float Alpha)> Collect(Canvas canvas) =>
    [
        .. canvas.Node.GetComponentsInChildren<LineRenderer>()
            .Where(l => l.IsActiveAndEnabled && !l.Node.IsDestroyed && l.PositionCount > 0 && l.Node.GetComponentInParent<Canvas>() == canvas)
            .Select(l => (Line: l, Alpha: OpacityGroup.EffectiveAlpha(l.Node)))
            .Where(t => t.Alpha > 0.002f)
            .OrderBy(t => t.Line.SortingOrder),
    ];

    public void Draw(Canvas canvas, IEnumerable<(LineRenderer Line, float Alpha)> visible, Viewport viewport)
    {
        var toWindow = CanvasToWindow(canvas, viewport);
        var canvasScale = canvas.Node.LocalScale.X;
        Rlgl.DisableBackfaceCulling();
        foreach (var (line, alpha) in visible)
        {
            var toCanvas = LineToCanvas(line);
            // The width is in the canvas's world units; the mesh is built in the line's own units.
            var canvasWidth = Math.Max(line.StartWidth, line.EndWidth) / (canvasScale > 0 ? canvasScale : 1);
            var localScale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
            var mesh = line.Mesh(canvasWidth / (localScale > 0 ? localScale : 1), RoundSegments);
            lines.Draw(line, mesh, toCanvas * toWindow, UiPainter.ToRaylib(line.Material?.Color ?? Color.White, alpha));
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static Matrix4x4 LineToCanvas(LineRenderer line)
    {
        var m = Matrix4x4.Identity;
        for (var n = line.Node; n != null && n.GetComponent<Canvas>() == null; n = n.Parent) m *= n.LocalMatrix;
        return m;
    }

    /// <summary>Canvas units to window pixels (an affine map), flattened onto the 2D view's depth.</summary>
    private static Matrix4x4 CanvasToWindow(Canvas canvas, Viewport viewport)
    {
        Vector2 Map(float x, float y) => viewport.ScreenToWindow(canvas.CanvasToScreen(new Vector2(x, y)));
        var o = Map(0, 0);
        var ex = Map(1, 0) - o;
        var ey = Map(0, 1) - o;
        return new Matrix4x4(
            ex.X, ex.Y, 0, 0,
            ey.X, ey.Y, 0, 0,
            0, 0, 0, 0,
            o.X, o.Y, -0.5f, 1);
    }
}
