using System.Numerics;
using System.Runtime.CompilerServices;
using Lumawisp.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// The AR view's layers of many points, each drawn from a texture in the layer's own plane
/// (<see cref="LineLayerCache"/>) as one quad projected with the picture; made before the 3D view
/// begins, as drawing into a texture ends the view's projection.
/// </summary>
internal sealed class ArLineLayers(LineLayerCache cache, LinePainter lines)
{
    private const int Triangles = 4;

    /// <summary>The long side of a layer's texture in pixels: finer than the picture shows in the window or the recording.</summary>
    private const int TextureSide = 1536;

    private readonly ConditionalWeakTable<LineMesh, StrongBox<(Vector2 Min, Vector2 Max, float Z)>> _bounds = [];
    private readonly Dictionary<Node, Layer> _ready = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<LineRenderer> _held = new(ReferenceEqualityComparer.Instance);

    private sealed record Layer(Texture2D Texture, List<LineLayerCache.Part> Direct, Vector2 Min, Vector2 Max, float Z);

    /// <summary>
    /// Makes the textures of this frame's large layers (only when <paramref name="mayDraw"/>) and
    /// says which lines they hold (a set kept until the next call): the others, and the lines of a layer without its texture, draw directly.
    /// </summary>
    public HashSet<LineRenderer> Prepare(IReadOnlyCollection<LineRenderer> visible, bool mayDraw)
    {
        _ready.Clear();
        var held = _held;
        held.Clear();
        // Most frames show no lines at all: nothing to group.
        if (visible.Count == 0) return held;
        foreach (var group in visible.Where(l => !l.UseWorldSpace && l.Node.Parent != null).GroupBy(l => l.Node.Parent!))
        {
            var layer = group.ToList();
            if (layer.Sum(l => l.PositionCount) < LineLayerCache.MinPoints) continue;
            var meshes = layer.Select(l => (Line: l, Mesh: Mesh(l))).ToList();
            var (min, max, z) = Bounds(meshes);
            var size = max - min;
            if (size.X <= 0 || size.Y <= 0) continue;
            var scale = TextureSide / MathF.Max(size.X, size.Y);
            var (w, h) = (Math.Max(16, (int)MathF.Ceiling(size.X * scale)), Math.Max(16, (int)MathF.Ceiling(size.Y * scale)));
            var toPixels = Matrix4x4.CreateTranslation(-min.X, -max.Y, 0) * Matrix4x4.CreateScale(scale, -scale, 1);
            var parts = meshes.Select(m => new LineLayerCache.Part(m.Line, m.Mesh, m.Line.Node.LocalMatrix * toPixels, UiPainter.ToRaylib(m.Line.Material?.Color ?? Lumawisp.Engine.Color.White))).ToList();
            if (cache.Get(group.Key, parts, w, h, mayDraw) is not { } got) continue;
            _ready[group.Key] = new Layer(got.Texture, parts[^got.DrawnDirectly..], min, max, z);
            foreach (var l in layer) held.Add(l);
        }
        return held;
    }

    /// <summary>The layer of a held line, drawn once: its texture, then its lines still being drawn.</summary>
    public void Draw(LineRenderer line, Matrix4x4 worldToCamera)
    {
        var node = line.Node.Parent!;
        if (!_ready.Remove(node, out var layer)) return;
        var m = node.WorldMatrix * worldToCamera;
        Vector3 At(float x, float y) => Vector3.Transform(new Vector3(x, y, layer.Z), m);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(layer.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // A render texture's first row is its bottom: the layer's top edge is at v = 1.
        Vertex(At(layer.Min.X, layer.Max.Y), 0, 1);
        Vertex(At(layer.Min.X, layer.Min.Y), 0, 0);
        Vertex(At(layer.Max.X, layer.Min.Y), 1, 0);
        Vertex(At(layer.Min.X, layer.Max.Y), 0, 1);
        Vertex(At(layer.Max.X, layer.Min.Y), 1, 0);
        Vertex(At(layer.Max.X, layer.Max.Y), 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        foreach (var part in layer.Direct)
            lines.Draw(part.Line, part.Mesh, part.Line.Node.WorldMatrix * worldToCamera, part.Color);
    }

    public static LineMesh Mesh(LineRenderer line) => line.Mesh(Math.Max(line.StartWidth, line.EndWidth), Math.Clamp(line.CapVertices / 4, 8, 24));

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The layer-plane rectangle the lines' triangles cover, and their depth in it; each mesh measured once.</summary>
    private (Vector2 Min, Vector2 Max, float Z) Bounds(List<(LineRenderer Line, LineMesh Mesh)> meshes)
    {
        var (min, max, z) = (new Vector2(float.MaxValue), new Vector2(float.MinValue), 0f);
        foreach (var (line, mesh) in meshes)
        {
            var local = line.Node.LocalMatrix;
            var b = _bounds.GetValue(mesh, m => new StrongBox<(Vector2, Vector2, float)>(Measure(m))).Value;
            // The mesh's box moved into the layer: its four corners bound the moved triangles.
            foreach (var corner in new[] { new Vector3(b.Min.X, b.Min.Y, b.Z), new Vector3(b.Max.X, b.Min.Y, b.Z), new Vector3(b.Min.X, b.Max.Y, b.Z), new Vector3(b.Max.X, b.Max.Y, b.Z) })
            {
                var p = Vector3.Transform(corner, local);
                (min, max, z) = (Vector2.Min(min, new Vector2(p.X, p.Y)), Vector2.Max(max, new Vector2(p.X, p.Y)), p.Z);
            }
        }
        return (min, max, z);
    }

    private static (Vector2 Min, Vector2 Max, float Z) Measure(LineMesh mesh)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        var v = mesh.Vertices;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var p = new Vector2(v[i], v[i + 1]);
            (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
        }
        return (min, max, v.Length >= 3 ? v[2] : 0);
    }
}
