using Lumawisp.Engine;

namespace Lumawisp.Platform;

/// <summary>Reads pixels of the frame just drawn (call at the end of a frame).</summary>
public interface IScreenReader
{
    /// <summary>A rectangle in screen pixels, origin bottom-left, as an opaque RGBA texture (top row first).</summary>
    Texture2D ReadScreen(int x, int y, int width, int height);
}
