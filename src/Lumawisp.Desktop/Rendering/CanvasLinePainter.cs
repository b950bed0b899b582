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
/// A layer of many points is drawn from a texture of it (<see cref="LineLayerCache"/>).
public sealed class CanvasLinePainter(LinePainter lines, LineLayerCache layers)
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
        // Lines one after the other in one layer form a group, drawn together.
        var group = new List<(LineLayerCache.Part Part, float Alpha, Color Color)>();
        var points = 0;
        Node? layer = null;
        foreach (var (line, alpha) in visible)
        {
            if (line.Node.Parent != layer)
            {
                DrawGroup(layer, group, points);
                (group, points, layer) = ([], 0, line.Node.Parent);
            }
            var toCanvas = LineToCanvas(line);
            // The width is in the canvas's world units; the mesh is built in the line's own units.
            var canvasWidth = Math.Max(line.StartWidth, line.EndWidth) / (canvasScale > 0 ? canvasScale : 1);
            var localScale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
            var mesh = line.Mesh(canvasWidth / (localScale > 0 ? localScale : 1), RoundSegments);
            var color = line.Material?.Color ?? Color.White;
            group.Add((new LineLayerCache.Part(line, mesh, toCanvas * toWindow, UiPainter.ToRaylib(color)), alpha, color));
            points += line.PositionCount;
        }
        DrawGroup(layer, group, points);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawGroup(Node? layer, List<(LineLayerCache.Part Part, float Alpha, Color Color)> group, int points)
    {
        var direct = group.Count;
        // A layer fading as a whole (its screen's opacity) keeps its texture: the fade is the quad's.
        if (layer != null && points >= LineLayerCache.MinPoints && group.All(g => g.Alpha == group[0].Alpha))
        {
            // The texture covers the window, pixel for pixel.
            var (texture, after) = layers.Get(layer, [.. group.Select(g => g.Part)], Raylib.GetScreenWidth(), Raylib.GetScreenHeight())!.Value;
            var a = (byte)Math.Round(Math.Clamp(group[0].Alpha, 0, 1) * 255);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, new Raylib_cs.Color(a, a, a, a));
            Raylib.EndBlendMode();
            Rlgl.DisableBackfaceCulling();
            direct = after;
        }
        foreach (var (part, alpha, color) in group.Skip(group.Count - direct))
            lines.Draw(part.Line, part.Mesh, part.ToPixels, UiPainter.ToRaylib(color, alpha));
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
