using System.Numerics;

namespace Lumawisp.Artwork;

/// <summary>
/// A built-in sticker: the body texture plus, for characters, separate pupils and a mouth the app animates, and arms
/// it draws. The body's longer side is <see cref="LongerSide"/> units; parts use the same units, y up, origin at the
/// body's centre. The body shows no pupils and no mouth of its own.
/// </summary>
public sealed record StickerDesign(
    string Name,
    string Title,
    StickerPart Body,
    IReadOnlyList<StickerPart> Pupils,
    StickerPart? Mouth,
    IReadOnlyList<ArmDesign> Arms)
{
    /// <summary>The body's longer side in sticker-local units at scale 1 (100 texture pixels a unit); the AR view places stickers by it.</summary>
    public const float LongerSide = 5.25f;

    /// <summary>The body's longer side on the 1080 × 1920 edit canvas when first placed.</summary>
    public const float CanvasLongerSide = 400f;

    /// <summary>The mouth's closed scale: the app squashes an open mouth down to this.</summary>
    public static readonly Vector2 ClosedMouthScale = new(0.8f, 1f / 4.5f);

    /// <summary>How far a pupil may move from its rest position, in sticker-local units, before it leaves its eye white.</summary>
    public float PupilReach { get; init; }

    /// <summary>A character has a face the app animates: two pupils and a mouth.</summary>
    public bool IsCharacter => Pupils.Count == 2 && Mouth != null;

    /// <summary>The body's size in sticker-local units.</summary>
    public Vector2 Size => Body.Size;

    /// <summary>The size the edit screen first gives the sticker, in canvas units: longer side 400, the body's aspect kept.</summary>
    public Vector2 DefaultCanvasSize()
    {
        var size = Size;
        return size * (CanvasLongerSide / MathF.Max(size.X, size.Y));
    }
}
