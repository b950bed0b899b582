using System.Globalization;
using Lumawisp.Engine;

namespace Lumawisp.Drawing;

/// <summary>One element of the layer strip: it stands for the canvas layer at its own position.</summary>
public sealed class LayerElement : Component
{
    public UiText numText = null!;

    public void ElementClicked() => LayerMenu.Instance!.ElementClicked(this);

    public void OnSelected() => SectionDraw.Instance!.LayerSelected(Node.SiblingIndex);

    public void UpDateNumber()
    {
        var p = Node.SiblingIndex;
        numText.Text = p == 0 ? "main" : p.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => SectionDraw.Instance?.DeleteLayer(Node.SiblingIndex);
}
