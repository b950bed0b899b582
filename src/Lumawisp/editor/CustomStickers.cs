using Lumawisp.Engine;

namespace Lumawisp.Editor;

/// <summary>Where the edit screen gets custom stickers (pictures of the user's own) from.</summary>
public abstract class CustomStickers : Component
{
    /// <summary>
    /// Makes the custom sticker of an image file as the last child of the sticker container, at a
    /// size (one whose picture is gone with a stand-in in its place); null when none can be made, so
    /// that its item is kept as stored.
    /// </summary>
    public abstract Node? ReloadScreenItem(string fileName, System.Numerics.Vector2 size);
}
