using System.Numerics;
using Lumawisp.Engine;

namespace Lumawisp.Artwork;

/// <summary>
/// One picture of a sticker: its texture and where its centre sits, in sticker-local units
/// (origin at the body's centre, y up; the sticker's longer side is <see cref="StickerDesign.LongerSide"/> units).
/// </summary>
public sealed record StickerPart(string Name, Texture2D Texture, Vector2 Position, float PixelsPerUnit)
{
    /// <summary>Size in sticker-local units.</summary>
    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    public Sprite CreateSprite() => Sprite.Create(Texture, PixelsPerUnit);
}
