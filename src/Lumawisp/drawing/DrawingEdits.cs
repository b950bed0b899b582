using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>A line drawn, at its place in its layer; Undo takes it off, Redo puts the same line back.</summary>
public sealed record DrawnLine(SectionDraw Draw, Node Line, Node Layer, int Index) : IEdit
{
    public void Undo() => Draw.TakeLine(Line);

    public void Redo() => Draw.PutLine(Line, Layer, Index);
}

/// <summary>A layer added with the add control, with its strip element; Undo selects the layer it was added after.</summary>
public sealed record AddedLayer(LayerMenu Strip, Node Element, Node Layer, int Index) : IEdit
{
    public void Undo() => Strip.TakeOut(Element, Layer, Index - 1);

    public void Redo() => Strip.PutBack(Element, Layer, Index);
}

/// <summary>A layer deleted with its lines and its strip element; Undo brings it back whole at its position.</summary>
public sealed record DeletedLayer(LayerMenu Strip, Node Element, Node Layer, int Index) : IEdit
{
    public void Undo() => Strip.PutBack(Element, Layer, Index);

    public void Redo() => Strip.TakeOut(Element, Layer, LayerMenu.AfterDeleting(Index, Strip.content.ChildCount - 1));
}
