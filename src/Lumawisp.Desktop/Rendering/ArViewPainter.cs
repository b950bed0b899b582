using System.Diagnostics;
using System.Numerics;
using Lumawisp.Desktop.Frames;
using Lumawisp.Engine;
using Raylib_cs;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Draws the AR view: the camera picture covering the viewport, then every enabled 3D renderer
/// projected with the camera's own intrinsics, in sorting order.
/// </summary>
public sealed class ArViewPainter(TextureCache textures, LinePainter lines, LineLayerCache layers, FramePasses passes)
{
    private readonly ArLineLayers _layers = new(layers, lines);

    private const int Quads = 7;

    public void Paint(Lumawisp.Engine.Scene scene, Viewport v)
    {
        var camera = scene.FindAll<CameraView>().FirstOrDefault(c => c.IsActiveAndEnabled);
        if (camera == null) return;
        Paint(scene, camera, v, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>One camera's view into a target of the given size: the window, or a render texture (<paramref name="intoTexture"/>).</summary>
    public void Paint(Lumawisp.Engine.Scene scene, CameraView camera, Viewport v, int targetWidth, int targetHeight, bool intoTexture = false)
    {
        // The window's frame is timed part by part; a recording's copy is timed whole as the recording's.
        var timed = !intoTexture;
        var started = Stopwatch.GetTimestamp();
        if (camera.Frame is { IsDestroyed: false } frame) DrawBackground(frame, v, camera.Lost != null);
        else Raylib.DrawRectangleGradientV(v.X, v.Y, v.Width, v.Height, UiPainter.ToRaylib(camera.BackdropTop), UiPainter.ToRaylib(camera.BackdropBottom));
        if (timed) passes.Add(FramePass.CameraPicture, started);
        if (camera.Intrinsics is not { } intrinsics) return;

        var toCamera = WorldToCamera(camera);
        var renderers = Collect(scene, toCamera);
        if (renderers.Count == 0) return;
        // Inside another render texture (a recording's) a layer's texture is only used, never made.
        var held = _layers.Prepare(_lines, mayDraw: !intoTexture);

        var k = intrinsics.CoverScreen(v.Width, v.Height);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(v.X, targetHeight - v.Y - v.Height, v.Width, v.Height);
        Rlgl.SetMatrixProjection(Projection(k, camera.Near, camera.Far));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var (renderer, _) in renderers)
        {
            var drawing = Stopwatch.GetTimestamp();
            var m = renderer.Node.WorldMatrix * toCamera;
            switch (renderer)
            {
                case SpriteRenderer { Sprite: { Texture.IsDestroyed: false } sprite } s:
                    DrawSprite(sprite, s.Color, m);
                    if (timed) passes.Add(FramePass.Stickers, drawing);
                    break;
                case LineRenderer line when held.Contains(line):
                    _layers.Draw(line, toCamera);
                    if (timed) passes.Add(FramePass.LineLayers, drawing);
                    break;
                case LineRenderer line:
                    DrawLine(line, m, toCamera);
                    if (timed) passes.Add(FramePass.LineLayers, drawing);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    /// <summary>The 3D renderers to draw, in drawing order: by sorting order, then farthest first. The lists are kept from frame to frame.</summary>
    private List<(Lumawisp.Engine.Renderer Renderer, float Depth)> Collect(Lumawisp.Engine.Scene scene, Matrix4x4 toCamera)
    {
        _drawn.Clear();
        _lines.Clear();
        foreach (var r in scene.FindAll<Lumawisp.Engine.Renderer>())
        {
            if (!r.IsActiveAndEnabled || r.Node.GetComponentInParent<Canvas>() != null) continue;
            _drawn.Add((r, Vector3.Transform(Vector3.Zero, r.Node.WorldMatrix * toCamera).Z));
        }
        // A stable sort, as the order of equal renderers is the tree's.
        for (var i = 0; i < _drawn.Count; i++) _order[_drawn[i].Renderer] = i;
        _drawn.Sort(_byDrawingOrder);
        _order.Clear();
        foreach (var (r, _) in _drawn)
            if (r is LineRenderer { PositionCount: > 0 } line) _lines.Add(line);
        return _drawn;
    }

    private readonly List<(Lumawisp.Engine.Renderer Renderer, float Depth)> _drawn = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly Dictionary<Lumawisp.Engine.Renderer, int> _order = new(ReferenceEqualityComparer.Instance);
    private Comparison<(Lumawisp.Engine.Renderer Renderer, float Depth)> _byDrawingOrder => field ??= (a, b) =>
        a.Renderer.SortingOrder != b.Renderer.SortingOrder ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
        : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
        : _order[a.Renderer].CompareTo(_order[b.Renderer]);

    private static Matrix4x4 WorldToCamera(CameraView camera) =>
        Matrix4x4.Invert(camera.Node.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The pinhole projection for a y-up, z-forward camera; the first row mirrors, as OpenGL looks along −z.</summary>
    public static Matrix4x4 Projection(PinholeIntrinsics k, float near, float far)
    {
        float w = k.Width, h = k.Height;
        var m = new Matrix4x4(
            (float)(-2 * k.Fx / w), 0, (float)(1 - 2 * k.Cx / w), 0,
            0, (float)(2 * k.Fy / h), (float)(2 * k.Cy / h - 1), 0,
            0, 0, -(far + near) / (far - near), -2 * far * near / (far - near),
            0, 0, -1, 0);
        return m;
    }

    /// <summary>A lost camera's last picture, dimmed to show it is not live.</summary>
    private static readonly Raylib_cs.Color LostTint = new(110, 110, 110, 255);

    private void DrawBackground(Lumawisp.Engine.Texture2D frame, Viewport v, bool dimmed)
    {
        var gpu = textures.Get(frame);
        var fit = CoverFit.Of(frame.Width, frame.Height, v.Width, v.Height);
        var (w, h) = ((float)(frame.Width * fit.Scale), (float)(frame.Height * fit.Scale));
        Raylib.BeginScissorMode(v.X, v.Y, v.Width, v.Height);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, frame.Width, frame.Height),
            new Rectangle(v.X + (float)fit.OffsetX, v.Y + (float)fit.OffsetY, w, h), Vector2.Zero, 0, dimmed ? LostTint : Raylib_cs.Color.White);
        Raylib.EndScissorMode();
    }

    private void DrawSprite(Sprite sprite, Lumawisp.Engine.Color tint, Matrix4x4 m)
    {
        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var (topLeft, bottomLeft) = (Vector3.Transform(new Vector3(left, bottom + size.Y, 0), m), Vector3.Transform(new Vector3(left, bottom, 0), m));
        var (bottomRight, topRight) = (Vector3.Transform(new Vector3(left + size.X, bottom, 0), m), Vector3.Transform(new Vector3(left + size.X, bottom + size.Y, 0), m));
        var gpu = textures.Get(sprite.Texture);
        var c = UiPainter.ToRaylib(tint);
        // As raylib draws its own textures: the texture first, then quads. The batch is not drawn here, so
        // stickers one after the other go in one batch, with a new draw only where the texture changes
        // (a draw the texture starts is a quads draw: triangles there would be drawn as quads).
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(topLeft, 0, 0);
        Vertex(bottomLeft, 0, 1);
        Vertex(bottomRight, 1, 1);
        Vertex(topRight, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLine(LineRenderer line, Matrix4x4 localToCamera, Matrix4x4 worldToCamera)
    {
        if (line.PositionCount == 0) return;
        var mesh = ArLineLayers.Mesh(line);
        lines.Draw(line, mesh, line.UseWorldSpace ? worldToCamera : localToCamera, UiPainter.ToRaylib(line.Material?.Color ?? Lumawisp.Engine.Color.White));
    }
}
