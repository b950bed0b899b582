using System.Numerics;
using System.Runtime.InteropServices;
using Lumawisp.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// The lines of one layer drawn once into a texture and shown from it, one quad a frame, until
/// their meshes or colours change: a drawing of many points then costs what a picture costs. The
/// texture holds premultiplied colour, each line blended once per pixel by its own depth (a later
/// line lies nearer), as the window's stencil does for lines drawn directly. The line being drawn,
/// whose mesh changes every frame, stays out of the texture and is drawn directly over it.
/// </summary>
public sealed partial class LineLayerCache(LinePainter lines) : IDisposable
{
    /// <summary>Layers with fewer points draw faster directly than through a texture.</summary>
    public const int MinPoints = 2000;

    /// <summary>A last line unchanged for this many frames has been let go and joins the texture.</summary>
    private const int SettledFrames = 5;

    private const int FramesUntilUnused = 90;
    private const int GlLess = 0x0201;
    private const int GlLessOrEqual = 0x0203;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<Node, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void GlDepthFunc(int func);

    /// <summary>One line as it would be drawn: its mesh, where the mesh's units land in the texture's pixels, its colour.</summary>
    public readonly record struct Part(LineRenderer Line, LineMesh Mesh, Matrix4x4 ToPixels, RColor Color);

    /// <summary>
    /// The texture of the layer's lines but those to draw directly over it (the count of them at the
    /// end of <paramref name="parts"/> is returned); made again only when the lines in it changed.
    /// </summary>
    /// <remarks>With <paramref name="mayDraw"/> false (inside another render texture) an outdated texture is not made again: null.</remarks>
    public (Texture2D Texture, int DrawnDirectly)? Get(Node layer, IReadOnlyList<Part> parts, int width, int height, bool mayDraw = true)
    {
        if (!_entries.TryGetValue(layer, out var entry))
        {
            entry = new Entry();
            _entries[layer] = entry;
        }
        entry.LastUsed = _frame;
        var last = parts[^1].Mesh;
        if (!ReferenceEquals(entry.LastMesh, last)) (entry.LastMesh, entry.LastChanged) = (last, _frame);
        var cached = _frame - entry.LastChanged >= SettledFrames ? parts.Count : parts.Count - 1;
        if (entry.Target is not { } target || target.Texture.Width != width || target.Texture.Height != height || !entry.Holds(parts, cached))
        {
            if (!mayDraw) return null;
            if (entry.Target is { } old && (old.Texture.Width != width || old.Texture.Height != height))
            {
                Raylib.UnloadRenderTexture(old);
                entry.Target = null;
            }
            entry.Target ??= Raylib.LoadRenderTexture(width, height);
            Render(entry.Target.Value, parts, cached);
            entry.Drawn = [.. parts.Take(cached)];
        }
        return (entry.Target!.Value.Texture, parts.Count - cached);
    }

    private void Render(RenderTexture2D target, IReadOnlyList<Part> parts, int count)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blended as usual, coverage added up: the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        GlDepthFunc(GlLess);
        for (var i = 0; i < count; i++)
        {
            // The texture's ortho view maps z -d to depth d: each later line a step nearer.
            var depth = 1 - ((i + 1) / (float)(count + 2));
            var flatten = Matrix4x4.Identity;
            flatten.M33 = 0;
            flatten.M43 = -depth;
            lines.Draw(parts[i].Line, parts[i].Mesh, parts[i].ToPixels * flatten, parts[i].Color, once: false);
        }
        GlDepthFunc(GlLessOrEqual);
        Rlgl.DisableDepthTest();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>Frees the textures of layers not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (layer, entry) in _entries)
        {
            if (!layer.IsDestroyed && _frame - entry.LastUsed < FramesUntilUnused) continue;
            if (entry.Target is { } t) Raylib.UnloadRenderTexture(t);
            _entries.Remove(layer);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Target is { } t) Raylib.UnloadRenderTexture(t);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public RenderTexture2D? Target;
        public List<Part> Drawn = [];
        public LineMesh? LastMesh;
        public long LastChanged;
        public long LastUsed;

        public bool Holds(IReadOnlyList<Part> parts, int count)
        {
            if (Drawn.Count != count) return false;
            for (var i = 0; i < count; i++)
            {
                var (a, b) = (Drawn[i], parts[i]);
                if (!ReferenceEquals(a.Line, b.Line) || !ReferenceEquals(a.Mesh, b.Mesh) || !a.Color.Equals(b.Color) || a.ToPixels != b.ToPixels) return false;
            }
            return true;
        }
    }
}
