using System.Globalization;
using Lumawisp.Engine;
using Lumawisp.Shell;

namespace Lumawisp.Drawing;

/// <summary>One element of the layer strip: it stands for the canvas layer at its own position.</summary>
public sealed class LayerElement : Component
{
    public UiText numText = null!;

    public void ElementClicked() => Scene.App.LayerMenu.ElementClicked(this);

    public void OnSelected() => Scene.App.SectionDraw.LayerSelected(Node.SiblingIndex);

    public void UpDateNumber()
    {
        var p = Node.SiblingIndex;
        numText.Text = p == 0 ? "main" : p.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An element kept for Undo stands for no layer of the canvas any more, nor does one of a strip
    /// emptied after its layers: its destruction deletes none.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Node.Parent is not { } row || row != Scene.App.LayerMenu.content) return;
        var draw = Scene.App.SectionDraw;
        if (Node.SiblingIndex < draw.layerParent.ChildCount) draw.DeleteLayer(Node.SiblingIndex);
    }
}
