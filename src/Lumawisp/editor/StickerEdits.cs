using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Editor;

/// <summary>What a gesture changes on a sticker: its place (with its depth), its turn and its size.</summary>
public readonly record struct StickerPose(Vector3 Position, Quaternion Rotation, Vector2 Size)
{
    public static StickerPose Of(Node sticker) => new(sticker.LocalPosition, sticker.LocalRotation, sticker.RequireComponent<UiRect>().Size);

    public void ApplyTo(Node sticker)
    {
        sticker.LocalPosition = Position;
        sticker.LocalRotation = Rotation;
        sticker.RequireComponent<UiRect>().Size = Size;
    }
}

/// <summary>A sticker placed from the catalogue or the custom sticker menu, at its place in the container.</summary>
public sealed record PlacedSticker(MenuItemController Items, Node Sticker, int Index) : IEdit
{
    public void Undo() => Items.Shelve(Sticker);

    public void Redo() => Items.PutBack(Sticker, Index, null);
}

/// <summary>A sticker deleted; Undo brings it back at its place in the container, as it was before the press that deleted it.</summary>
public sealed record DeletedSticker(MenuItemController Items, Node Sticker, int Index, StickerPose Before) : IEdit
{
    public void Undo() => Items.PutBack(Sticker, Index, Before);

    public void Redo() => Items.Shelve(Sticker);
}

/// <summary>
/// One press's moving, turning and scaling of a sticker. It is recorded at the press's first change
/// and grows until the press ends, so the pose after it is read when it is taken back.
/// </summary>
public sealed class ChangedSticker(Node sticker, StickerPose before) : IEdit
{
    private StickerPose _after;

    public Node Sticker { get; } = sticker;

    public StickerPose Before { get; } = before;

    public void Undo()
    {
        _after = StickerPose.Of(Sticker);
        Before.ApplyTo(Sticker);
    }

    public void Redo() => _after.ApplyTo(Sticker);
}
