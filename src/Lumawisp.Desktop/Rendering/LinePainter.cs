using System.Numerics;
using Lumawisp.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Draws lines from their cached meshes: each line's triangles go to the GPU once, when its mesh
/// changes, and are then drawn with one call a frame, blended once per pixel at the line's colour.
/// </summary>
public sealed unsafe class LinePainter : IDisposable
{
    private const int FramesUntilUnused = 90;
    private readonly Dictionary<LineRenderer, Entry> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly LineStencil _stencil = new();
    private Raylib_cs.Material _material;
    private bool _hasMaterial;
    private long _frame;

    /// <summary>Call at the start of every frame.</summary>
    public void BeginFrame() => _stencil.BeginFrame();

    /// <summary>
    /// Draws a line's mesh with a transform (row vectors, as System.Numerics) from the line's space
    /// into the current view. Its triangles wind both ways: the caller turns back-face culling off.
    /// <paramref name="once"/>: the window's stencil keeps each pixel to one blend (a texture's own depth may do that instead).
    /// </summary>
    public void Draw(LineRenderer line, LineMesh mesh, Matrix4x4 toView, RColor color, bool once = true)
    {
        if (mesh.VertexCount == 0 || color.A == 0) return;
        var gpu = Upload(line, mesh);
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // What is batched so far lies under this line; the mesh is drawn directly, outside the batch.
        Rlgl.DrawRenderBatchActive();
        if (once) _stencil.Begin();
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(toView));
        if (once) _stencil.End();
    }

    private Mesh Upload(LineRenderer line, LineMesh mesh)
    {
        if (_uploaded.TryGetValue(line, out var entry))
        {
            entry.LastUsed = _frame;
            if (ReferenceEquals(entry.Source, mesh)) return entry.Gpu;
            // The line changed: its old triangles are of no more use.
            Raylib.UnloadMesh(entry.Gpu);
            _uploaded.Remove(line);
        }
        var gpu = new Mesh(mesh.VertexCount, mesh.VertexCount / 3);
        gpu.AllocVertices();
        mesh.Vertices.CopyTo(gpu.VerticesAs<float>());
        Raylib.UploadMesh(ref gpu, false);
        _uploaded[line] = new Entry { Source = mesh, Gpu = gpu, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Frees the meshes of destroyed lines and of lines not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Entries may be removed while the dictionary is walked (no copy of it a frame).
        foreach (var (line, entry) in _uploaded)
        {
            if (!line.IsDestroyed && _frame - entry.LastUsed < FramesUntilUnused) continue;
            Raylib.UnloadMesh(entry.Gpu);
            _uploaded.Remove(line);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _uploaded.Values) Raylib.UnloadMesh(entry.Gpu);
        _uploaded.Clear();
        if (_hasMaterial) Raylib.UnloadMaterial(_material);
        _hasMaterial = false;
    }

    private sealed class Entry
    {
        public required LineMesh Source;
        public Mesh Gpu;
        public long LastUsed;
    }
}
