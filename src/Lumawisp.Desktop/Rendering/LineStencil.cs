using System.Runtime.InteropServices;

namespace Lumawisp.Desktop.Rendering;

/// <summary>
/// Lets each line touch a pixel once: while a line draws, a pixel it has covered is marked in the
/// stencil buffer and refuses its later triangles, so overlapping caps and joins of a translucent
/// line blend once. Each line gets its own mark; the buffer is cleared when the marks run out.
/// One belongs to the painter of the window whose stencil buffer it marks.
/// </summary>
internal sealed partial class LineStencil
{
    private const int StencilTest = 0x0B90;
    private const int StencilBufferBit = 0x0400;
    private const int NotEqual = 0x0205;
    private const int Keep = 0x1E00;
    private const int Replace = 0x1E01;

    private int _mark = 256;
    private bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    private static partial void GlStencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    private static partial void GlStencilOp(int stencilFail, int depthFail, int pass);

    [LibraryImport("libGL.so.1", EntryPoint = "glStencilMask")]
    private static partial void GlStencilMask(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearStencil")]
    private static partial void GlClearStencil(int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(int mask);

    /// <summary>Call once a frame before the first line: the stencil keeps the last frame's marks otherwise.</summary>
    public void BeginFrame() => _mark = 256;

    /// <summary>From here until <see cref="End"/> the triangles drawn form one line.</summary>
    public void Begin()
    {
        if (_unavailable) return;
        try
        {
            Mark();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without direct OpenGL calls lines still draw, only overlaps blend more than once.
            _unavailable = true;
        }
    }

    public void End()
    {
        if (!_unavailable) GlDisable(StencilTest);
    }

    private void Mark()
    {
        GlStencilMask(0xFF);
        if (++_mark > 255)
        {
            GlClearStencil(0);
            GlClear(StencilBufferBit);
            _mark = 1;
        }
        GlEnable(StencilTest);
        GlStencilFunc(NotEqual, _mark, 0xFF);
        GlStencilOp(Keep, Keep, Replace);
    }
}
